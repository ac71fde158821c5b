/*
 * Runs other programs as child processes, gathers figures from them and turns those into a
 * Markdown report. Main parses Options, walks the Scenario list once per run and hands each entry
 * to Runner, which returns either a JSON report or a CPU reading taken from outside the process.
 * Authoring then runs the solver and generator tool and picks its figures out of the printed text.
 * Both paths feed one shared Results object, where figures pile up under dotted names such as
 * "board12.frame_ms", and failures and notes are kept apart from them. Stat reduces each pile to a
 * median and range once the runs are over.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Tubeshift.PerfSuite;

/// <summary>
/// Runs the performance suite: the game's measurement scenarios side by side with the empty MonoGame program,
/// several times each and interleaved, then the level generator and the exact solver, and writes the medians
/// as a Markdown report. Started by bench.sh, which builds everything in Release and provides the display.
/// </summary>
public static class Program
{
    /// <summary>
    /// Returns 2 for a bad command line, 1 when any failure was recorded and 0 otherwise. A failed
    /// run does not stop the suite: the remaining work still runs and the report is still written.
    /// Skipped work recorded in Notes leaves the exit code alone.
    /// </summary>
    public static int Main(string[] args)
    {
        Options o;
        try { o = Options.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        // Must come before the first run, because logs, reports and data folders are all written
        // below this folder.
        Directory.CreateDirectory(o.RawDir);
        var results = new Results();
        var clock = Stopwatch.StartNew();

        var scenarios = Scenario.All(o);
        // Runs are the outer loop, so every wanted scenario gets its first run before any gets its
        // second. A slow spell of the machine then touches one run of several scenarios rather
        // than all runs of one.
        for (int run = 1; run <= o.Runs; run++)
        {
            foreach (var s in scenarios)
            {
                if (!o.Wants(s.Key)) continue;
                Console.WriteLine($"[{clock.Elapsed:mm\\:ss}] run {run}/{o.Runs}: {s.Key}");
                // A still scenario is ended from outside and is given no report path, so its two
                // figures come straight from the process and Record is not used.
                if (s.Still)
                {
                    var still = Runner.Still(o, s, run);
                    if (still.Failure != null)
                    {
                        Console.Error.WriteLine($"  {s.Key} run {run} failed: {still.Failure}");
                        results.Failures.Add($"{s.Key} (run {run}): {still.Failure}");
                    }
                    else
                    {
                        results.Add($"{s.Key}.still_cpu_ms", still.CpuMs);
                        results.Add($"{s.Key}.peak_mb", still.PeakMb);
                    }
                    continue;
                }
                var outcome = Runner.Window(o, s, run);
                if (outcome.Failure != null)
                {
                    Console.Error.WriteLine($"  {s.Key} run {run} failed: {outcome.Failure}");
                    results.Failures.Add($"{s.Key} (run {run}): {outcome.Failure}");
                    // A failed run adds no figures, so with 5 runs and 1 failure the median is
                    // taken over the other 4.
                    continue;
                }
                // Report is non-null here because Window leaves Failure null only when it has
                // parsed a report.
                results.Record(s, outcome.Report!, outcome.LaunchedUnixMs);
            }
        }

        if (o.Wants("solver"))
        {
            for (int run = 1; run <= o.Runs; run++)
            {
                Console.WriteLine($"[{clock.Elapsed:mm\\:ss}] run {run}/{o.Runs}: exact solver over the shipped levels");
                Authoring.Verify(o, results);
            }
        }
        if (o.Wants("generator"))
        {
            for (int run = 1; run <= o.GeneratorRuns; run++)
            {
                foreach (var g in Authoring.Jobs(o))
                {
                    Console.WriteLine($"[{clock.Elapsed:mm\\:ss}] generator run {run}/{o.GeneratorRuns}: {g.Label}");
                    Authoring.Generate(o, g, run, results);
                }
            }
        }

        var markdown = Report.Build(o, results, clock.Elapsed);
        // The default OutFile is a relative path, so it is made absolute first; that gives a
        // parent folder to create before the file is written.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(o.OutFile))!);
        File.WriteAllText(o.OutFile, markdown);
        Console.WriteLine($"[{clock.Elapsed:mm\\:ss}] wrote {o.OutFile}; raw reports in {o.RawDir}");
        foreach (var f in results.Failures) Console.Error.WriteLine("failed: " + f);
        return results.Failures.Count == 0 ? 0 : 1;
    }
}

/// <summary>The suite's command line.</summary>
internal sealed class Options
{
    public const string Usage =
        "usage: Tubeshift.PerfSuite --game TUBESHIFT --empty EMPTYGAME --repo DIR [--download TUBESHIFT] [--authoring AUTHORING]\n" +
        "       [--runs N] [--generator-runs N] [--frames N] [--warmup N] [--size WxH] [--out FILE.md] [--raw DIR] [--only a,b,...]";

    public string Game = "";
    public string Empty = "";
    /// <summary>The measurement mode published as the downloads are (self-contained, single-file, trimmed, ReadyToRun), for the start-up rows.</summary>
    public string? Download;
    public string? AuthoringTool;
    public string Repo = "";
    public int Runs = 5;
    public int GeneratorRuns = 3;
    public int Frames = 480;
    public int Warmup = 60;
    public string Size = "1920x1080";
    /// <summary>
    /// With the defaults a still program must stay alive for 8 + 10 = 18 s. The game's still
    /// scenarios last 1800 updates, 30 s at 60 a second, and the empty program is asked for 2000
    /// frames, about 33 s. Raising either value towards those limits makes Still report that the
    /// program ended too early.
    /// </summary>
    public int StillSettleSeconds = 8;
    public int StillSeconds = 10;
    public string OutFile = "docs/performance.md";
    public string RawDir = Path.Combine(Path.GetTempPath(), "tubeshift-bench");
    public HashSet<string>? Only;

    /// <summary>
    /// Without --only everything is wanted. Keys match exactly, except that "startup" also selects
    /// each key beginning with it, so "--only startup" covers "startup-menu" and
    /// "startup-download-launch". "solver" and "generator" are keys here too, though they are not
    /// scenarios.
    /// </summary>
    public bool Wants(string key) => Only == null || Only.Contains(key) || (key.StartsWith("startup", StringComparison.Ordinal) && Only.Contains("startup"));

    /// <summary>
    /// Throws ArgumentException for an unknown argument, a missing or unusable value, or a missing
    /// required path; Main turns that into the usage text. Paths are made absolute here because the
    /// child processes run with the repository as their working directory.
    /// </summary>
    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            // Advances the loop's own i, so the value just read is not examined as an option on
            // the next pass. When there is no value, i has not moved and args[i] still names the
            // option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            // NumberStyles.None rejects signs, spaces and separators, so "-3" and "1,000" fail,
            // and the n > 0 test rejects "0". By the time the message is built Next has moved i
            // onto the value, which is why the option's name is at i - 1.
            int Count() => int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : throw new ArgumentException(args[i - 1] + " takes a positive whole number");
            switch (args[i])
            {
                case "--game": o.Game = Path.GetFullPath(Next()); break;
                case "--empty": o.Empty = Path.GetFullPath(Next()); break;
                case "--download": o.Download = Path.GetFullPath(Next()); break;
                case "--authoring": o.AuthoringTool = Path.GetFullPath(Next()); break;
                case "--repo": o.Repo = Path.GetFullPath(Next()); break;
                case "--runs": o.Runs = Count(); break;
                case "--generator-runs": o.GeneratorRuns = Count(); break;
                case "--frames": o.Frames = Count(); break;
                case "--warmup": o.Warmup = Count(); break;
                case "--size": o.Size = Next(); break;
                case "--out": o.OutFile = Path.GetFullPath(Next()); break;
                case "--raw": o.RawDir = Path.GetFullPath(Next()); break;
                case "--only": o.Only = new HashSet<string>(Next().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)); break;
                default: throw new ArgumentException("unknown argument " + args[i]);
            }
        }
        if (o.Game.Length == 0 || o.Empty.Length == 0 || o.Repo.Length == 0) throw new ArgumentException("--game, --empty and --repo are required");
        return o;
    }
}

/// <summary>One measured program run: which program, its arguments and what it stands for.</summary>
internal sealed record Scenario(string Key, string Label, bool Empty, string[] Args, bool Frames, bool Still = false, bool Download = false)
{
    public static List<Scenario> All(Options o)
    {
        // Used for scenarios whose frames are measured: adds the window size, frame count and
        // warm-up after the scenario's own arguments. S adds the size alone, for scenarios that
        // end by their own rule or are ended from outside.
        string[] F(params string[] a) => [.. a, "--size", o.Size, "--bench-frames", o.Frames.ToString(CultureInfo.InvariantCulture), "--bench-warmup", o.Warmup.ToString(CultureInfo.InvariantCulture)];
        string[] S(params string[] a) => [.. a, "--size", o.Size];
        List<Scenario> all =
        [
            new("empty", "empty MonoGame program", true, F(), true),
            new("empty-backdrop", "empty program covering its window with one picture", true, F("--backdrop"), true),
            new("board4", "board, 4 tubes", false, F("--bench", "board4"), true),
            new("board12", "board, 12 tubes", false, F("--bench", "board12"), true),
            new("board19", "board, 19 tubes", false, F("--bench", "board19"), true),
            new("board12-making", "board, 12 tubes, while the next puzzles are made", false, F("--bench", "board12-making"), true),
            new("board19-whole", "board, 19 tubes, every frame painted whole", false, F("--bench", "board19", "--whole-frames"), true),
            new("grid150", "level grid, 150 levels, scrolling", false, F("--bench", "grid150"), true),
            new("still-empty", "empty MonoGame program", true, S("--bench-frames", "2000"), false, Still: true),
            new("still-menu", "main menu at rest", false, S("--bench", "still-menu"), false, Still: true),
            new("still-board", "19-tube board between moves", false, S("--bench", "still-board"), false, Still: true),
            new("startup-menu", "main menu opened directly", false, S("--bench", "startup", "--scene", "03 MainMenu"), false),
            new("startup-splash", "\"Splash\" opened directly", false, S("--bench", "startup", "--scene", "Splash"), false),
            new("startup-launch", "launch scene (with its 2 s wait)", false, S("--bench", "startup"), false),
            new("scenechange", "scene changes", false, S("--bench", "scenechange"), false),
        ];
        // Download scenarios exist only when a download was given, which Launch relies on when it
        // picks the program to start.
        if (o.Download != null)
        {
            // Beside their development-build twins, so a busy moment of the machine touches both alike.
            all.Insert(all.FindIndex(s => s.Key == "startup-menu") + 1,
                new("startup-download-menu", "download, main menu opened directly", false, S("--bench", "startup", "--scene", "03 MainMenu"), false, Download: true));
            // The index is looked up again after the first insertion, so the shift that one caused
            // is accounted for. FindIndex gives -1 for a key that is not there, and the + 1 would
            // then put the entry at the front without an error, so these keys must match the list
            // above.
            all.Insert(all.FindIndex(s => s.Key == "startup-launch") + 1,
                new("startup-download-launch", "download, launch scene", false, S("--bench", "startup"), false, Download: true));
        }
        return all;
    }
}

/// <summary>Starts the measured programs and reads their reports.</summary>
internal static class Runner
{
    /// <summary>
    /// Failure decides the outcome: when it is null, Report is set and the program exited with 0.
    /// When it is not, Report may be null or may hold what the failed run managed to write.
    /// </summary>
    public sealed record Outcome(JsonObject? Report, double LaunchedUnixMs, string? Failure);

    public static Outcome Window(Options o, Scenario s, int run)
    {
        var report = Path.Combine(o.RawDir, $"{s.Key}-{run}.json");
        var log = Path.Combine(o.RawDir, $"{s.Key}-{run}.log");
        // The raw folder can hold reports from an earlier suite run. Without this, a program that
        // died before writing would have the old report read as its own. Deleting a file that does
        // not exist is not an error.
        File.Delete(report);
        // Taken before Launch, so times counted from it include emptying the data folder and
        // starting the process.
        double launched = UnixNow();
        using var p = Launch(o, s, run, out var output, "--bench-report", report);
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            File.WriteAllText(log, output.ToString());
            return new Outcome(null, launched, "timed out after 3 minutes (log: " + log + ")");
        }
        // The timed wait can return before the redirected output has been fully delivered. This
        // overload also waits for the output handlers to finish, so the log is complete and can be
        // read without the lock.
        p.WaitForExit();
        File.WriteAllText(log, output.ToString());
        if (!File.Exists(report)) return new Outcome(null, launched, $"exit code {p.ExitCode} and no report (log: {log})");
        var json = JsonNode.Parse(File.ReadAllText(report))!.AsObject();
        // Checked before the exit code because a failed scenario in the game also exits with 1,
        // and the reason in the report says more than the number does.
        if (json["failure"] is { } failure) return new Outcome(json, launched, failure.GetValue<string>() + " (log: " + log + ")");
        if (p.ExitCode != 0) return new Outcome(json, launched, $"exit code {p.ExitCode} (log: {log})");
        return new Outcome(json, launched, null);
    }

    /// <summary>
    /// Starts the scenario's program offline on a fresh data folder of its own, collecting everything it prints.
    /// </summary>
    private static Process Launch(Options o, Scenario s, int run, out StringBuilder output, params string[] extra)
    {
        var data = Path.Combine(o.RawDir, "data", $"{s.Key}-{run}");
        // The folder name repeats between suite runs, so leftovers are removed to keep saved
        // progress or caches from changing what is measured.
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        Directory.CreateDirectory(data);
        var psi = new ProcessStartInfo(s.Empty ? o.Empty : s.Download ? o.Download! : o.Game)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = o.Repo,
        };
        // ArgumentList passes each entry as one argument, so a scene name with a space such as "03
        // MainMenu" arrives whole.
        foreach (var a in s.Args) psi.ArgumentList.Add(a);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        // The game's measurement mode uses this folder when the variable is set, and makes up a
        // temporary one otherwise.
        psi.Environment["TUBESHIFT_DATA_DIR"] = data;
        psi.Environment["TUBESHIFT_CACHE_DIR"] = Path.Combine(data, "cache");
        psi.Environment["TUBESHIFT_NETWORK"] = "offline";
        var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + psi.FileName);
        // A lambda cannot capture an out parameter, so the handlers share this local and it is
        // handed to output at the end. The two streams may call their handlers on different
        // threads at once, hence the lock; a null Data marks the end of a stream.
        var collected = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (collected) collected.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (collected) collected.AppendLine(e.Data); };
        // Both streams have to be read while the program runs, or it would block once a pipe's
        // buffer was full.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        output = collected;
        return p;
    }

    /// <summary>
    /// The two figures are 0 when Failure is set and mean nothing then, so callers test Failure
    /// first.
    /// </summary>
    public sealed record StillOutcome(double CpuMs, double PeakMb, string? Failure);

    /// <summary>
    /// Starts the program, lets its screen settle, then reads the whole process's CPU time (every thread) over a
    /// fixed window of wall time, and ends it.
    /// </summary>
    public static StillOutcome Still(Options o, Scenario s, int run)
    {
        var log = Path.Combine(o.RawDir, $"{s.Key}-{run}.log");
        using var p = Launch(o, s, run, out var output);
        try
        {
            // Used as a sleep that notices an early end: true means that the program has exited,
            // so there is nothing left to measure.
            if (p.WaitForExit(TimeSpan.FromSeconds(o.StillSettleSeconds))) return new StillOutcome(0, 0, $"ended before it was measured (exit code {p.ExitCode}, log: {log})");
            p.Refresh();
            var cpu0 = p.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            if (p.WaitForExit(TimeSpan.FromSeconds(o.StillSeconds))) return new StillOutcome(0, 0, $"ended while it was measured (exit code {p.ExitCode}, log: {log})");
            // Process keeps a snapshot of values such as the peak working set; this drops it so
            // that the peak is read as of the end of the window.
            p.Refresh();
            // Scales the CPU time to the nominal window, since the wait overshoots a little. With
            // a 10 s window, 201 ms of CPU over 10,050 ms of wall time becomes 201 * 10 * 1000 /
            // 10050 = 200 ms. The sum covers all threads, so it can exceed the window's own
            // length.
            var cpu = (p.TotalProcessorTime - cpu0).TotalMilliseconds * o.StillSeconds * 1000 / wall.Elapsed.TotalMilliseconds;
            double peak = p.PeakWorkingSet64 / (1024.0 * 1024.0);
            return new StillOutcome(cpu, peak, null);
        }
        finally
        {
            // The normal case: a measured program is still running and is killed here. The finally
            // block also covers early returns and exceptions, so no program outlives its
            // measurement.
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }
            // After an early exit only the timed wait has run, so the output handlers may still be
            // appending; the lock keeps them out while the text is copied.
            lock (output) File.WriteAllText(log, output.ToString());
        }
    }

    /// <summary>
    /// Milliseconds since the Unix epoch in UTC, the same scale as the reports' unix_ms fields, so
    /// a launch time can be subtracted from them directly.
    /// </summary>
    public static double UnixNow() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>Runs a console program to its end; returns its exit code and everything it printed.</summary>
    public static (int Code, string Output, double Seconds) Console(string file, string workingDirectory, params string[] args)
    {
        var psi = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + file);
        // Standard error is drained in the background while standard output is read to its end.
        // Reading one after the other could hang both processes once the unread pipe filled up.
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Standard error is appended after standard output, so the text is not in the order it was
        // printed. The seconds include process start and exit.
        return (p.ExitCode, stdout + stderr.Result, watch.Elapsed.TotalSeconds);
    }
}

/// <summary>The level generator and the exact solver, run through the authoring tool.</summary>
internal static class Authoring
{
    public sealed record Job(string Label, string Mode, string From, int Seed, int? Levels, bool OneStream = false)
    {
        /// <summary>Where its figures are kept: one name per mode and path.</summary>
        public string Key => OneStream ? Mode + "-one-stream" : Mode;
    }

    /// <summary>
    /// Tied to the tool's wording: if the printed sentence changes, Generate finds no rate and
    /// records a failure even when the exit code is 0.
    /// </summary>
    private static readonly Regex Rate = new(@"([\d.]+) accepted levels per second", RegexOptions.CultureInvariant);
    private static readonly Regex Solver = new(@"exact solver: (\d+) levels, median ([\d.]+) ms, worst ([\d.]+) ms", RegexOptions.CultureInvariant);

    /// <summary>
    /// Easy and Normal in full; Hard up to its 60th level only, since its last blocks (15 and 16 tubes) take the
    /// generator minutes. The seeds differ per run so the median is over different boards, not the same one twice.
    /// </summary>
    public static IEnumerable<Job> Jobs(Options o)
    {
        // Each mode is listed twice with the same seed and starting file, so a pair differs only
        // in the --one-stream switch and its two rates can be compared.
        yield return new Job("Easy, all levels", "Easy", "src/Authoring/seeds/Easy.start.json", 101, null);
        yield return new Job("Normal, all levels", "Normal", "src/Authoring/seeds/empty.json", 202, null);
        yield return new Job("Hard, all levels", "Hard", "src/Authoring/seeds/empty.json", 303, null);
        yield return new Job("Easy, all levels, one stream", "Easy", "src/Authoring/seeds/Easy.start.json", 101, null, OneStream: true);
        yield return new Job("Normal, all levels, one stream", "Normal", "src/Authoring/seeds/empty.json", 202, null, OneStream: true);
        yield return new Job("Hard, all levels, one stream", "Hard", "src/Authoring/seeds/empty.json", 303, null, OneStream: true);
    }

    /// <summary>
    /// Runs the tool once over the level files that exist and takes three figures per file. A
    /// non-zero exit is recorded as a failure, but figures already printed are still kept.
    /// </summary>
    public static void Verify(Options o, Results results)
    {
        if (!Available(o, results)) return;
        var files = new List<string>();
        foreach (var mode in new[] { "Easy", "Normal", "Hard" })
        {
            var f = Path.Combine(o.Repo, "src/Game/content/levels", mode + ".json");
            if (File.Exists(f)) files.Add(f);
        }
        var (code, output, _) = Runner.Console(o.AuthoringTool!, o.Repo, ["verify", .. files]);
        File.WriteAllText(Path.Combine(o.RawDir, "verify.log"), output);
        if (code != 0) results.Failures.Add("verify exited with " + code + " (log: " + Path.Combine(o.RawDir, "verify.log") + ")");
        // One "exact solver" line per file, in the order given.
        var matches = Solver.Matches(output);
        // Results are paired with files by position, so missing files must be left out of the list
        // beforehand. If the tool stops after two of three files, the third mode simply gets no
        // figures.
        for (int i = 0; i < matches.Count && i < files.Count; i++)
        {
            var mode = Path.GetFileNameWithoutExtension(files[i]);
            var m = matches[i];
            results.Add($"solver.{mode}.levels", Num(m.Groups[1].Value));
            results.Add($"solver.{mode}.median", Num(m.Groups[2].Value));
            results.Add($"solver.{mode}.worst", Num(m.Groups[3].Value));
        }
    }

    public static void Generate(Options o, Job job, int run, Results results)
    {
        if (!Available(o, results)) return;
        var levels = Path.Combine(o.Repo, "src/Game/content/levels");
        var blocks = Path.Combine(levels, job.Mode + ".blocks.json");
        var from = Path.Combine(o.Repo, job.From);
        // A missing input file is a note rather than a failure, so the suite can still exit with
        // 0.
        if (!File.Exists(blocks) || !File.Exists(from))
        {
            results.Notes.Add($"generator: {job.Label} skipped ({(File.Exists(blocks) ? from : blocks)} is missing)");
            return;
        }
        if (job.Levels is int n) blocks = CutBlocks(blocks, n, Path.Combine(o.RawDir, $"{job.Mode}-{n}.blocks.json"));
        var to = Path.Combine(o.RawDir, $"generated-{job.Key}-{run}.json");
        // The seeds that made the shipped sets, every run: the rate of those very runs is the goal.
        string[] args = ["generate", "--mode", job.Mode, "--from", from, "--to", to, "--blocks", blocks, "--seed", job.Seed.ToString(CultureInfo.InvariantCulture)];
        if (job.OneStream) args = [.. args, "--one-stream"];
        var (code, output, seconds) = Runner.Console(o.AuthoringTool!, o.Repo, args);
        var log = Path.Combine(o.RawDir, $"generate-{job.Key}-{run}.log");
        File.WriteAllText(log, output);
        var rate = Rate.Match(output);
        // Both are needed: a clean exit without a rate line leaves nothing to record.
        if (code != 0 || !rate.Success)
        {
            results.Failures.Add($"generator {job.Label} run {run}: exit code {code} (log: {log})");
            return;
        }
        // The rate is the tool's own figure, while the seconds are wall time for the whole
        // process, including its start.
        results.Add($"generator.{job.Key}.rate", Num(rate.Groups[1].Value));
        results.Add($"generator.{job.Key}.seconds", seconds);
        results.GeneratorLabels[job.Key] = job.Label;
        var shipped = Path.Combine(levels, job.Mode + ".json");
        // Compares the exact text, so a difference in formatting alone counts as different.
        // Without a shipped file the key stays absent, which is distinct from false; later runs
        // overwrite earlier ones.
        if (File.Exists(shipped) && File.Exists(to))
            results.GeneratorSameAsShipped[job.Key] = File.ReadAllText(shipped) == File.ReadAllText(to);
    }

    /// <summary>A copy of a blocks file that ends at <paramref name="levels"/> levels.</summary>
    private static string CutBlocks(string blocks, int levels, string to)
    {
        var root = JsonNode.Parse(File.ReadAllText(blocks))!.AsObject();
        var kept = new JsonArray();
        foreach (var b in root["bloque"]!.AsArray())
        {
            // Block bounds are inclusive and count from 0. For 60 levels, a block from 50 to 69 is
            // shortened to end at 59, and one starting at 60 is dropped.
            if (b!["nivel_inicio"]!.GetValue<int>() >= levels) continue;
            // A JsonNode can have only one parent, so a block still attached to the old array
            // cannot be added to the new one; the clone can, and editing it leaves the source
            // untouched.
            var copy = b.DeepClone().AsObject();
            if (copy["nivel_fin"]!.GetValue<int>() >= levels) copy["nivel_fin"] = levels - 1;
            kept.Add(copy);
        }
        root["bloque"] = kept;
        File.WriteAllText(to, root.ToJsonString());
        return to;
    }

    private static bool Available(Options o, Results results)
    {
        if (o.AuthoringTool != null && File.Exists(o.AuthoringTool)) return true;
        // Both Verify and Generate come through here on each run, so the note is added only if it
        // is not there yet.
        const string note = "generator and solver: skipped, the authoring tool (src/Authoring) is not built";
        if (!results.Notes.Contains(note)) results.Notes.Add(note);
        return false;
    }

    /// <summary>
    /// The tool's numbers use a point for decimals; the invariant culture reads "12.5" the same way
    /// whatever the machine's locale.
    /// </summary>
    private static double Num(string s) => double.Parse(s, CultureInfo.InvariantCulture);
}

/// <summary>Every figure of every run, by name, and what went wrong.</summary>
internal sealed class Results
{
    public readonly Dictionary<string, List<double>> Values = new(StringComparer.Ordinal);
    public readonly List<string> Failures = new();
    public readonly List<string> Notes = new();
    public readonly Dictionary<string, string> GeneratorLabels = new(StringComparer.Ordinal);
    public readonly Dictionary<string, bool> GeneratorSameAsShipped = new(StringComparer.Ordinal);
    public readonly HashSet<string> GeneratedLevelFiles = new(StringComparer.Ordinal);
    public readonly Dictionary<string, long> DrawCommands = new(StringComparer.Ordinal);

    public void Add(string key, double value)
    {
        // D returns NaN for a figure the report lacks, and a division by zero gives infinity or
        // NaN. Dropping them here lets Record add figures without testing each one, and keeps them
        // from upsetting the sort and median in Stat.
        if (!double.IsFinite(value)) return;
        if (!Values.TryGetValue(key, out var list)) Values[key] = list = new List<double>();
        list.Add(value);
    }

    /// <summary>
    /// Null means that no run produced the figure, and it guards Stat.Of, which needs at least one
    /// value.
    /// </summary>
    public Stat? Get(string key) => Values.TryGetValue(key, out var list) && list.Count > 0 ? Stat.Of(list) : null;

    /// <summary>
    /// Files one report's figures under the scenario's key. Fields are optional, because each
    /// program and scenario writes a different set; list entries, once present, must have their
    /// inner fields or the read throws.
    /// </summary>
    public void Record(Scenario s, JsonObject r, double launchedUnixMs)
    {
        string k = s.Key;
        Add($"{k}.peak_mb", D(r, "peak_working_set_mb"));
        Add($"{k}.gc_heap_mb", D(r, "gc_heap_mb"));
        if (r["first_frame_unix_ms"] is { } first) Add($"{k}.first_frame_ms", first.GetValue<double>() - launchedUnixMs);
        if (r["marks_ms"] is JsonObject marks)
            foreach (var (name, v) in marks) Add($"{k}.mark.{name}", v!.GetValue<double>());
        if (r["generated_level_files"] is JsonArray generated)
            foreach (var g in generated) GeneratedLevelFiles.Add(g!.GetValue<string>());
        // Kept as a single value per scenario, so the last successful run wins; no median is
        // taken.
        if (r["draw_commands"] is { } dc) DrawCommands[k] = dc.GetValue<long>();
        if (s.Frames)
        {
            Add($"{k}.frame_ms", D(r, "frame_ms", "median"));
            Add($"{k}.frame_p95", D(r, "frame_ms", "p95"));
            Add($"{k}.frame_max", D(r, "frame_ms", "max"));
            Add($"{k}.update_max", D(r, "update_ms", "max"));
            Add($"{k}.draw_max", D(r, "draw_ms", "max"));
            if (r["puzzles_made_while_measured"] is { } made) Add($"{k}.puzzles_made", made.GetValue<double>());
            Add($"{k}.cpu_ms", D(r, "window_cpu_ms_per_frame"));
            Add($"{k}.thread_cpu_ms", D(r, "window_main_thread_cpu_ms_per_frame"));
            Add($"{k}.update_ms", D(r, "update_ms", "median"));
            Add($"{k}.draw_ms", D(r, "draw_ms", "median"));
            Add($"{k}.alloc_mean", D(r, "alloc_bytes", "mean"));
            Add($"{k}.alloc_max", D(r, "alloc_bytes", "max"));
            Add($"{k}.allocating_frames", D(r, "allocating_frames"));
            Add($"{k}.update_alloc_mean", D(r, "update_alloc_bytes", "mean"));
            Add($"{k}.draw_alloc_mean", D(r, "draw_alloc_bytes", "mean"));
            Add($"{k}.gc0", D(r, "gc0"));
            Add($"{k}.measured", D(r, "measured_frames"));
            // For example, 480 measured frames in a window of 8000 ms give 60. If either field is
            // missing the result is NaN and Add drops it.
            Add($"{k}.fps", D(r, "measured_frames") * 1000 / D(r, "window_ms"));
            if (r["lifts"] is { } lifts) Add($"{k}.lifts", lifts.GetValue<double>());
            if (r["scroll_sweeps"] is { } sweeps) Add($"{k}.sweeps", sweeps.GetValue<double>());
        }
        // Takes the first time the main menu was drawn and stops, so later returns to the menu do
        // not count. The name has to match the one the reports use.
        if (r["scene_first_frames"] is JsonArray scenes)
            foreach (var sc in scenes)
                if (sc!["scene"]!.GetValue<string>() == "03 MainMenu")
                {
                    Add($"{k}.menu_ms", sc["unix_ms"]!.GetValue<double>() - launchedUnixMs);
                    break;
                }
        if (r["scene_changes"] is JsonArray changes)
        {
            // Counted per report, because each run is a new process that starts cold again. The
            // game does three bare rounds and one behind the loading screen, so a bare kind gives
            // one cold and two warm figures per run, and the "-loading" kinds are counted under
            // their own keys.
            var seen = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var c in changes)
            {
                string from = Short(c!["from"]!.GetValue<string>()), to = Short(c["to"]!.GetValue<string>());
                string key = from + "-" + to + (c["behind_loading_screen"]!.GetValue<bool>() ? "-loading" : "");
                int n = seen[key] = seen.GetValueOrDefault(key) + 1;
                double ms = c["ms"]!.GetValue<double>();
                // The first of each kind builds and compiles what the later ones reuse.
                Add(n == 1 ? $"change.{key}.cold" : $"change.{key}.warm", ms);
                // Cold and warm changes share this key, so its maximum usually shows the worst of
                // both.
                Add($"change.{key}.longest_frame", c["longest_frame_ms"]!.GetValue<double>());
            }
        }
    }

    private static string Short(string scene) => scene switch
    {
        "03 MainMenu" => "menu",
        "04 Main" => "play",
        _ => scene,
    };

    /// <summary>
    /// Reads r[key], or r[key][inner] for grouped figures such as the median inside "frame_ms". A
    /// gap at either level gives NaN instead of an exception.
    /// </summary>
    private static double D(JsonObject r, string key, string? inner = null)
    {
        var node = r[key];
        if (inner != null) node = node?[inner];
        return node == null ? double.NaN : node.GetValue<double>();
    }
}

/// <summary>Median, least and greatest of one figure over the runs.</summary>
internal readonly record struct Stat(double Median, double Min, double Max, int Count)
{
    public static Stat Of(List<double> values)
    {
        // Sorts a copy, so the list in Results keeps its run order. An empty list would fail at
        // sorted[0].
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int n = sorted.Length;
        // With an odd count this is the middle value, index 2 of 5. With an even count it is the
        // mean of the middle two: 10, 12, 14, 20 gives (12 + 14) / 2 = 13.
        double median = n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
        return new Stat(median, sorted[0], sorted[^1], n);
    }
}
