/*
 * Checks the named level files one after another, going on past a bad file or an unproven level so
 * that a single run reports them all. Each file is loaded, held against the format rules and then
 * solved level by level, while a SolveReport gathers the proven results for its summary. One
 * failure count spans the files and decides the exit code.
 */
using System.Text.Json;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Generator;

namespace Tubeshift.Authoring;

/// <summary>Checks level files: the format's invariants, and every level proven solvable with its fewest moves and solver time.</summary>
internal static class VerifyCommand
{
    /// <summary>Files of the generator's blocks, kept beside the level sets; a pattern over the folder matches them too.</summary>
    public const string BlocksSuffix = ".blocks.json";

    public static int Run(CommandLine options)
    {
        if (options.Positional.Count == 0) throw new UsageException("verify needs at least one level file");
        int budget = options.Budget(ExactSolver.DefaultStateBudget);
        var solver = new ExactSolver(budget);
        int failures = 0;
        foreach (var path in options.Positional)
        {
            // A skipped file adds no failure, so a run given nothing but blocks files returns 0.
            if (path.EndsWith(BlocksSuffix, StringComparison.OrdinalIgnoreCase))
            {
                Console.WriteLine(path + ": skipped (a blocks file, not a level set)");
                continue;
            }
            LevelGroup group;
            try { group = InputFiles.Levels(path, InputFiles.Text(path)); }
            catch (BadFileException e)
            {
                Console.Error.WriteLine("error: " + Program.OneLine(e.Message));
                failures++;
                continue;
            }
            // Problems found here do not end the work on this file: its levels still go to the
            // solver, which can add failures of its own.
            var problems = InputFiles.LevelProblems(group);
            foreach (var p in problems) Console.Error.WriteLine("error: " + path + ": " + p);
            failures += problems.Count;

            // A fresh report for each file keeps its counts and groups apart from the others'.
            var report = new SolveReport(BlocksBeside(path));
            for (int i = 0; i < group.Count; i++)
            {
                var level = group.levels![i];
                // Already reported: no tubes, or more than the solver can prove.
                if (level.ColumnCount == 0 || level.ColumnCount > ExactSolver.MaxTubes) continue;
                // Measure records solved levels only, so of 50 levels with one unsolvable and one
                // skipped, the summary says 48 proven.
                var r = report.Measure(solver, level, i, fromStartFile: false);
                if (r.Outcome == SolveOutcome.Solved) continue;
                Console.Error.WriteLine($"error: {path}: level {i + 1} is {(r.Outcome == SolveOutcome.Unsolvable ? "unsolvable" : "not proven within the budget")}");
                failures++;
            }
            Console.WriteLine($"{path}: {group.Count} levels, {report.Count} proven solvable");
            report.Print(Console.Out);
        }
        return failures == 0 ? 0 : 1;
    }

    private static GeneratorSetup? BlocksBeside(string levelPath)
    {
        // Only the last extension is replaced: "easy.json" looks for "easy.blocks.json" in the
        // same folder.
        var blocks = Path.ChangeExtension(levelPath, ".blocks.json");
        if (!File.Exists(blocks)) return null;
        try { return InputFiles.Blocks(blocks); }
        catch (BadFileException) { return null; }
    }
}
