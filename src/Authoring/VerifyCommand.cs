using System.Text.Json;
using Tubeshift.Engine;
using Tubeshift.Generator;

namespace Tubeshift.Authoring;

/// <summary>Checks level files: the format's invariants, and every level proven solvable with its fewest moves and solver time.</summary>
internal static class VerifyCommand
{
    public static int Run(CommandLine options)
    {
        if (options.Positional.Count == 0) throw new UsageException("verify needs at least one level file");
        int budget = options.Int("budget") ?? ExactSolver.DefaultStateBudget;
        var solver = new ExactSolver(budget);
        int failures = 0;
        foreach (var path in options.Positional)
        {
            LevelGroup group;
            try { group = JsonUtil.FromJson<LevelGroup>(File.ReadAllText(path)); }
            catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("error: " + path + ": " + e.Message);
                failures++;
                continue;
            }
            var problems = LevelFileRules.Problems(group);
            foreach (var p in problems) Console.Error.WriteLine("error: " + path + ": " + p);
            failures += problems.Count;

            var report = new SolveReport(BlocksBeside(path));
            for (int i = 0; i < group.Count; i++)
            {
                var level = group.levels![i];
                if (level.ColumnCount == 0 || level.ColumnCount > ExactSolver.MaxTubes) continue;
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
        var blocks = Path.ChangeExtension(levelPath, ".blocks.json");
        if (!File.Exists(blocks)) return null;
        try { return GeneratorSetup.FromJson(File.ReadAllText(blocks)); }
        catch (JsonException) { return null; }
    }
}
