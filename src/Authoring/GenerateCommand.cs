/*
 * Extends a start list of levels up to the setup's target count and writes the result as one level
 * file. Run checks the arguments and files, proves each start level and remembers its board key,
 * then hands over to RunParallel unless one-stream is set; in that case it steps the engine itself
 * and judges new levels as they appear in the generator's list. Both paths keep a board only if it
 * is solved and its key is new to the shared set, and both end in WriteAndReport. That method
 * checks the whole list before the target file is touched.
 */
using System.Diagnostics;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Generator;

namespace Tubeshift.Authoring;

/// <summary>
/// Runs the authoring scene headless, frame by frame, until the generator reaches its last block's level count;
/// proves every new level with the exact solver and writes the list as a level file.
/// </summary>
internal static class GenerateCommand
{
    /// <summary>
    /// Each step is told that a sixtieth of a second has passed, whatever the clock says, so frames
    /// run as fast as the machine allows.
    /// </summary>
    private const float FrameSeconds = 1f / 60f;

    /// <summary>
    /// Returns the exit code: 0 once the file is written, 1 when a start level is unproven, the
    /// generator stops or the finished list breaks a rule. Bad arguments and unreadable files leave
    /// as UsageException and BadFileException instead.
    /// </summary>
    public static int Run(CommandLine options)
    {
        var modeText = options.Required("mode");
        // TryParse also accepts numbers, even ones that match no mode; IsDefined turns those away.
        if (!Enum.TryParse<GameMode>(modeText, ignoreCase: false, out var mode) || !Enum.IsDefined(mode))
            throw new UsageException("--mode is Easy, Normal or Hard, not '" + modeText + "'");
        var fromPath = options.Required("from");
        var toPath = options.Required("to");
        int? seed = options.Int("seed");
        int budget = options.Budget(ExactSolver.DefaultStateBudget);
        // Every argument is checked before the run, which may take minutes.
        OutputFile.Check(toPath);
        // An explicit --blocks wins, then the folder of --from, then the folder of --to.
        var blocksPath = options.Optional("blocks") ?? BlocksBeside(fromPath, mode) ?? BlocksBeside(toPath, mode) ??
                         throw new UsageException("no " + mode + ".blocks.json beside --from or --to; name one with --blocks");
        var setup = InputFiles.Blocks(blocksPath);
        var fromText = InputFiles.Text(fromPath);
        var start = InputFiles.Levels(fromPath, fromText);
        var fromProblems = InputFiles.LevelProblems(start);
        // Problems count only when the start list has levels, so an empty list is a valid way to
        // begin from nothing.
        if (fromProblems.Count > 0 && start.Count > 0) throw new BadFileException(fromPath + ": " + InputFiles.Summary(fromProblems));
        int startCount = start.Count;

        var solver = new ExactSolver(budget);
        var report = new SolveReport(setup);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < startCount; i++)
        {
            var level = start.levels![i];
            var r = report.Measure(solver, level, i, fromStartFile: true);
            if (r.Outcome != SolveOutcome.Solved)
            {
                Console.Error.WriteLine($"error: level {i + 1} of {fromPath} is not proven solvable ({r.Outcome}).");
                return 1;
            }
            // The result of Add is ignored here: a repeat inside the start file is kept, and only
            // generated boards are refused as repeats.
            seen.Add(BoardKey.Of(level));
        }

        // With no seed given, one is drawn here, and RunParallel prints it so that the run can be
        // repeated.
        if (!options.Has("one-stream"))
            return RunParallel(mode, fromPath, toPath, setup, start, seed ?? Random.Shared.Next(), budget, report, seen);

        var engine = new GameEngine(new EngineOptions
        {
            Seed = seed,
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "tubeshift-authoring"),
            ForcedReachability = NetworkReachability.NotReachable,
        });
        engine.Log.Written += e =>
        {
            if (e.Level != LogLevel.Info) Console.Error.WriteLine("[" + e.Level.ToString().ToLowerInvariant() + "] " + e.Text);
        };
        GeneratorScene.Register(engine, new TextAsset(Path.GetFileName(fromPath), fromText), setup);
        engine.Scenes.LoadImmediately(GeneratorScene.Name);
        var generator = engine.FindFirst<Generador>() ?? throw new InvalidOperationException("The authoring scene has no generator.");

        int target = setup.TargetCount;
        // Levels below this index are accepted; those from it onward were appended by the
        // generator and still await judgement.
        int known = startCount;
        int unproven = 0, duplicates = 0;
        var progress = new ProgressBar();
        var clock = Stopwatch.StartNew();
        Console.Error.WriteLine($"{mode}: {startCount} levels from {fromPath}, generating up to {target}" +
                                (seed.HasValue ? $" (seed {seed})" : ""));

        while (!generator.IsComplete && !generator.HasFailed)
        {
            engine.Step(FrameSeconds);
            var levels = generator.lGroup.levels;
            while (levels != null && levels.Count > known)
            {
                var level = levels[known];
                var r = report.Measure(solver, level, known, fromStartFile: false);
                string key = BoardKey.Of(level);
                // The order matters: a board that is not solved never reaches Add, so its key is
                // not remembered and it counts as unproven, not as a duplicate.
                if (r.Outcome != SolveOutcome.Solved || !seen.Add(key))
                {
                    // Not shipped: the generator simply makes another board for this place.
                    report.Forget();
                    if (r.Outcome != SolveOutcome.Solved) unproven++;
                    else duplicates++;
                    // Removal leaves known as it is, so the next pass looks at the same index, now
                    // holding the following level if there is one.
                    levels.RemoveAt(known);
                    continue;
                }
                known++;
            }
            progress.Update(known - startCount, Math.Max(0, target - startCount), generator.intentoNumero, clock.Elapsed);
        }
        clock.Stop();
        progress.Update(known - startCount, Math.Max(0, target - startCount), generator.intentoNumero, clock.Elapsed, force: true);
        progress.Finish();
        if (generator.HasFailed)
        {
            Console.Error.WriteLine("error: the generator stopped; nothing was written.");
            return 1;
        }

        return WriteAndReport(generator.lGroup, toPath, mode, startCount, known - startCount, generator.intentoNumero,
            clock.Elapsed, unproven, duplicates, report);
    }

    /// <summary>
    /// Attempts on every core (see <see cref="ParallelAttempts"/>): the same acceptance, proof and repeat rules as
    /// one stream, in attempt order, so a seed makes the same file however many cores run it.
    /// </summary>
    private static int RunParallel(GameMode mode, string fromPath, string toPath, GeneratorSetup setup, LevelGroup start, int seed, int budget,
        SolveReport report, HashSet<string> seen)
    {
        int startCount = start.Count;
        int target = setup.TargetCount;
        // A new list, so that accepted boards are not appended to the start group's own.
        var levels = new List<Level>(start.levels ?? new List<Level>());
        int unproven = 0, duplicates = 0;
        long attempts = 0;
        var progress = new ProgressBar();
        var clock = Stopwatch.StartNew();
        Console.Error.WriteLine($"{mode}: {startCount} levels from {fromPath}, generating up to {target} (seed {seed}, {Environment.ProcessorCount} cores)");
        using var runner = new ParallelAttempts(setup, seed, budget);
        // Sixteen attempts per core and at least 64: 4 cores give 64, 8 give 128. The size affects
        // speed, not which boards are chosen.
        var batch = new ParallelAttempts.Attempt[Math.Max(64, Environment.ProcessorCount * 16)];
        while (levels.Count < target)
        {
            int count = levels.Count;
            // Taken once per batch, since the whole batch is made for this count; the loop below
            // compares against it after each accepted board.
            ulong blocks = runner.BlocksAt(count);
            runner.Run(attempts, count, batch);
            int used = batch.Length;
            for (int i = 0; i < batch.Length; i++)
            {
                var a = batch[i];
                if (a.Failed)
                {
                    progress.Finish();
                    Console.Error.WriteLine("error: the generator stopped; nothing was written.");
                    return 1;
                }
                if (!a.Accepted) continue;
                if (a.Solve.Outcome != SolveOutcome.Solved) { unproven++; continue; }
                if (!seen.Add(BoardKey.Of(a.Level))) { duplicates++; continue; }
                report.Record(a.Level, levels.Count, fromStartFile: false, a.Solve, a.SolveMs);
                levels.Add(a.Level);
                // Later attempts of the batch were made for the old count; they stand only while its blocks still apply.
                if (levels.Count >= target || runner.BlocksAt(levels.Count) != blocks)
                {
                    // Counts the attempts judged, not those run. If attempts is 1000 and the board
                    // at i = 40 moves the list into other blocks, used is 41 and the next batch
                    // starts at 1041, making the discarded numbers again for the new count.
                    // Advancing by the full batch would tie the result to the number of cores.
                    used = i + 1;
                    break;
                }
            }
            attempts += used;
            progress.Update(levels.Count - startCount, Math.Max(0, target - startCount), (int)Math.Min(attempts, int.MaxValue), clock.Elapsed);
        }
        clock.Stop();
        progress.Update(levels.Count - startCount, Math.Max(0, target - startCount), (int)Math.Min(attempts, int.MaxValue), clock.Elapsed, force: true);
        progress.Finish();

        // Boards accepted from one batch were all made for the same count, so their own numbers
        // can repeat; numbering by position makes them run from 1 without gaps.
        for (int i = 0; i < levels.Count; i++) levels[i] = new Level(i + 1, levels[i].map!);
        return WriteAndReport(new LevelGroup(levels), toPath, mode, startCount, levels.Count - startCount, attempts,
            clock.Elapsed, unproven, duplicates, report);
    }

    /// <summary>Checks the finished set, writes it only when it passes, and prints the run's summary.</summary>
    private static int WriteAndReport(LevelGroup result, string toPath, GameMode mode, int startCount, int generated, long attempts,
        TimeSpan elapsed, int unproven, int duplicates, SolveReport report)
    {
        var problems = LevelFileRules.Problems(result);
        if (problems.Count > 0)
        {
            foreach (var p in problems) Console.Error.WriteLine("error: " + p);
            return 1;
        }
        OutputFile.Write(toPath, JsonUtil.ToJson(result));

        // The floor keeps the rate below from dividing by zero when no measurable time has passed.
        double seconds = Math.Max(elapsed.TotalSeconds, 1e-9);
        Console.WriteLine($"{mode}: wrote {result.Count} levels to {toPath} ({startCount} from the start file, {generated} generated)");
        Console.WriteLine($"  {attempts} attempts in {ProgressBar.Format(elapsed)}: " +
                          $"{generated / seconds:0.00} accepted levels per second; dropped {unproven} unproven, {duplicates} repeated");
        report.Print(Console.Out);
        return 0;
    }

    /// <summary>
    /// Gives null when no such file exists, which lets the caller try its next choice. The full
    /// path is taken first because a bare file name has no folder part.
    /// </summary>
    private static string? BlocksBeside(string levelPath, GameMode mode)
    {
        var path = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(levelPath))!, mode + ".blocks.json");
        return File.Exists(path) ? path : null;
    }
}

/// <summary>A board's text with its tubes sorted, so that one board met twice in a set is seen as the same.</summary>
internal static class BoardKey
{
    /// <summary>
    /// Tubes 2,1 then an empty one then 1,2 give "|1,2|2,1", whatever their order on the board.
    /// Order within a tube still counts, and so do the colour numbers: the same layout with two
    /// colours swapped is a different key. A tube with null values reads as empty.
    /// </summary>
    public static string Of(Level level)
    {
        var tubes = new List<string>();
        foreach (var c in level.map!) tubes.Add(string.Join(",", c.values ?? new List<int>()));
        tubes.Sort(StringComparer.Ordinal);
        return string.Join("|", tubes);
    }
}
