/*
 * Solves one level of a level file and prints its shortest solution. Run settles the options
 * first, then loads the file, then checks the level, and starts the solver only when all of that
 * holds. Wrong options leave as a UsageException, which Program turns into exit code 2; a bad
 * file, an unplayable level or a missing proof is written to the error stream and returns 1.
 */
using System.Globalization;
using System.Text.Json;
using Tubeshift.Content;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Generator;

namespace Tubeshift.Authoring;

/// <summary>Prints one fewest-moves solution of a level, as 1-based tube numbers in the file's order.</summary>
internal static class SolveCommand
{
    public static int Run(CommandLine options, TextWriter output, TextWriter errors)
    {
        if (options.Positional.Count != 1) throw new UsageException("solve takes one level file, not " + options.Positional.Count);
        var path = options.Positional[0];
        var levelText = options.Required("level");
        // NumberStyles.None admits digits alone, so a sign, a space or a separator is refused
        // here, as is a number too large for an int.
        if (!int.TryParse(levelText, NumberStyles.None, CultureInfo.InvariantCulture, out int no) || no < 1)
            throw new UsageException("--level takes a level number from 1, not '" + levelText + "'");
        int budget = options.Int("budget") ?? ExactSolver.DefaultStateBudget;
        if (budget < 1) throw new UsageException("--budget must be positive");

        LevelGroup group;
        try { group = InputFiles.Levels(path, InputFiles.Text(path)); }
        catch (BadFileException e)
        {
            errors.WriteLine("error: " + Program.OneLine(e.Message));
            return 1;
        }
        // This has to wait until the file is loaded. With 3 levels, --level 3 reads index 2 below
        // and --level 4 stops here.
        if (no > group.Count) throw new UsageException(path + " holds " + group.Count + " levels, so there is no level " + no);

        var level = group.levels![no - 1];
        // The tube limit is looked at only when the level rules find nothing, so one reason is
        // reported at a time.
        var problem = LevelCheck.Problem(level, GameArt.ColorCount, GameArt.TubeCapacity) ??
                      (level.ColumnCount > ExactSolver.MaxTubes ? "it has " + level.ColumnCount + " tubes; the solver takes at most " + ExactSolver.MaxTubes : null);
        if (problem != null)
        {
            errors.WriteLine("error: " + path + ": level " + no + " cannot be played: " + problem);
            return 1;
        }

        var moves = new List<SolverMove>();
        var r = new ExactSolver(budget).Solve(level, moves);
        switch (r.Outcome)
        {
            case SolveOutcome.Solved:
                output.WriteLine("fewest moves: " + r.FewestMoves.ToString(CultureInfo.InvariantCulture));
                foreach (var m in moves)
                    output.WriteLine((m.From + 1).ToString(CultureInfo.InvariantCulture) + " " + (m.To + 1).ToString(CultureInfo.InvariantCulture));
                return 0;
            case SolveOutcome.Unsolvable:
                output.WriteLine("no solution");
                return 1;
            // Neither a solution nor its absence was proven, so this goes to the error stream,
            // while "no solution" is an answer and goes to the output.
            default:
                errors.WriteLine("error: level " + no + " is not proven within the budget of " + budget.ToString(CultureInfo.InvariantCulture) + " boards; try a larger --budget");
                return 1;
        }
    }
}
