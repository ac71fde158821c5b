using System.Globalization;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Generator;

namespace Tubeshift.Authoring;

/// <summary>
/// Writes the puzzles the game makes in play, ahead of time, as a level file: the daily puzzles of a run of dates,
/// or a run of a mode's endless levels. The boards are the very ones the game shows; the file numbers them from 1,
/// as every level file does, and a table says which is which.
/// </summary>
internal static class PuzzlesCommand
{
    public const int MaxDays = 3660;
    public const int MaxCount = 10_000;

    /// <summary>One puzzle of the run: what the game calls it, and what it is.</summary>
    public readonly record struct Made(string Name, MadePuzzle Puzzle);

    public static int RunDaily(CommandLine options, TextWriter stdout, TextWriter stderr)
    {
        var dateText = options.Required("date");
        if (!DateOnly.TryParseExact(dateText, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var first))
            throw new UsageException("--date is a date written YYYY-MM-DD, not '" + dateText + "'");
        int days = options.Int("days") ?? 1;
        if (days < 1 || days > MaxDays) throw new UsageException("--days is 1 to " + MaxDays + ", not " + days);
        if (first.DayNumber > DateOnly.MaxValue.DayNumber - (days - 1)) throw new UsageException("--days runs past the last date there is");
        var to = CheckedOutput(options);
        return Write(Daily(first, days), to, stdout, stderr);
    }

    public static int RunEndless(CommandLine options, TextWriter stdout, TextWriter stderr)
    {
        var modeText = options.Required("mode");
        if (!Enum.TryParse<GameMode>(modeText, ignoreCase: false, out var mode) || !Enum.IsDefined(mode) || modeText.Any(char.IsDigit))
            throw new UsageException("--mode is Easy, Normal or Hard, not '" + modeText + "'");
        int from = options.Int("from") ?? throw new UsageException("--from is required");
        if (from <= PlayPuzzles.ShippedLevels)
            throw new UsageException("--from is an endless level, " + (PlayPuzzles.ShippedLevels + 1) + " or more, not " + from);
        int count = options.Int("count") ?? 1;
        if (count < 1 || count > MaxCount) throw new UsageException("--count is 1 to " + MaxCount + ", not " + count);
        if (from > int.MaxValue - (count - 1)) throw new UsageException("--from and --count run past the last level number there is");
        var to = CheckedOutput(options);
        return Write(Endless(mode, from, count), to, stdout, stderr);
    }

    /// <summary>The daily puzzles of <paramref name="days"/> dates from <paramref name="first"/>.</summary>
    public static List<Made> Daily(DateOnly first, int days)
    {
        var maker = new PuzzleMaker();
        var made = new List<Made>(days);
        for (int i = 0; i < days; i++)
        {
            var date = first.AddDays(i);
            made.Add(new Made("daily " + date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + " (" + date.DayOfWeek + ")",
                maker.Make(PlayPuzzles.Daily(date))));
        }
        return made;
    }

    /// <summary>Levels <paramref name="from"/>.. of <paramref name="mode"/>, <paramref name="count"/> of them.</summary>
    public static List<Made> Endless(GameMode mode, int from, int count)
    {
        var maker = new PuzzleMaker();
        var made = new List<Made>(count);
        for (int i = 0; i < count; i++)
        {
            int no = from + i;
            made.Add(new Made(mode + " level " + no.ToString(CultureInfo.InvariantCulture), maker.Make(PlayPuzzles.Endless(mode, no))));
        }
        return made;
    }

    /// <summary>The level file of a run, in the shipped files' format: level i of the file is the run's i-th puzzle.</summary>
    public static string FileText(List<Made> made)
    {
        var levels = new List<Level>(made.Count);
        for (int i = 0; i < made.Count; i++) levels.Add(new Level(i + 1, made[i].Puzzle.Level.map!));
        return JsonUtil.ToJson(new LevelGroup(levels));
    }

    private static string? CheckedOutput(CommandLine options)
    {
        var to = options.Optional("to");
        if (to != null) OutputFile.Check(to);
        return to;
    }

    // Without --to the file goes to the standard output and the table to the error stream, so a pipe gets the file alone.
    private static int Write(List<Made> made, string? to, TextWriter stdout, TextWriter stderr)
    {
        var text = FileText(made);
        var problems = LevelFileRules.Problems(JsonUtil.FromJson<LevelGroup>(text));
        if (problems.Count > 0)
        {
            foreach (var p in problems) stderr.WriteLine("error: " + p);
            return 1;
        }
        TextWriter table;
        if (to == null)
        {
            stdout.WriteLine(text);
            table = stderr;
        }
        else
        {
            OutputFile.Write(to, text);
            stdout.WriteLine("wrote " + made.Count + " levels to " + to);
            table = stdout;
        }
        for (int i = 0; i < made.Count; i++)
        {
            var p = made[i].Puzzle;
            table.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  level {i + 1,4}: {made[i].Name}, {p.Level.ColumnCount} tubes, fewest moves {p.FewestMoves}"));
        }
        return 0;
    }
}
