/*
 * Builds the Markdown performance page as one string from the suite's options and collected
 * results. Build writes the heading and the machine lines, then hands a shared StringBuilder to
 * one method per section, so the order of those calls is the order of the page. Figures are looked
 * up by string keys of the form scenario.figure, and those keys must match the ones the results
 * were stored under, because a missing one yields null rather than an error. The table sections
 * turn null into a dash through F, Ratio and Alloc, or leave out the row or the section. Machine
 * supplies the hardware and software lines, falling back to other text when a probe it expects to
 * fail does so.
 */
using System.Globalization;
using System.Text;

namespace Tubeshift.PerfSuite;

/// <summary>Writes the suite's figures as docs/performance.md: the machine, then one table per kind of figure.</summary>
internal static class Report
{
    /// <summary>
    /// F, Ratio and Alloc pass this so that their cells keep a point as decimal separator whatever
    /// the locale of the machine running the suite.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Besides its arguments this reads the clock, probes the machine and reads the notes file, so
    /// two calls with equal arguments can differ. Nothing is written to disk here; the caller gets
    /// the whole text.
    /// </summary>
    public static string Build(Options o, Results r, TimeSpan took)
    {
        var md = new StringBuilder();
        md.AppendLine("# Performance");
        md.AppendLine();
        md.AppendLine($"Written by `./bench.sh` on {DateTime.Now.ToString("yyyy-MM-dd HH:mm", Inv)} (the whole suite took {took.TotalMinutes:0.0} min). " +
                      "Re-run it to refresh every figure; the method and the notes at the end explain what they mean.");
        md.AppendLine();
        md.AppendLine("## Machine");
        md.AppendLine();
        // Describe is an iterator, so its probes, one of which runs an external command, happen
        // while this loop pulls the lines.
        foreach (var line in Machine.Describe()) md.AppendLine("- " + line);
        md.AppendLine($"- Runs: {o.Runs} of every window scenario, interleaved; {o.GeneratorRuns} of the generator. Each frame scenario measures {o.Frames} frames after {o.Warmup} frames of warm-up, at the game's own pacing (60 Hz), in a {o.Size} window.");
        md.AppendLine();
        md.AppendLine("Every cell is the median over the runs, with the least and greatest run in brackets. " +
                      "\"× empty\" divides by the empty MonoGame program's median (same window size, same pacing, a clear and nothing else).");
        md.AppendLine();

        // Each section method ends its own output with a blank line, which keeps the next heading
        // apart from the table above it. A new section should do the same. All but Frames write
        // nothing when the figures they look for are missing.
        Goals(md, o, r);
        Still(md, r);
        Frames(md, r);
        Startup(md, r);
        SceneChanges(md, r);
        Generator(md, r);

        // The heading appears only when there is something under it. Failures carry a prefix
        // because they share one list with the plain notes.
        if (r.Failures.Count > 0 || r.Notes.Count > 0)
        {
            md.AppendLine("## Problems in this run");
            md.AppendLine();
            foreach (var f in r.Failures) md.AppendLine("- failed: " + f);
            foreach (var n in r.Notes) md.AppendLine("- " + n);
            md.AppendLine();
        }

        // The hand-written notes are appended as they stand, so their headings must fit under the
        // page's single top-level title. Without the file the page ends after the last generated
        // section.
        var notes = Path.Combine(o.Repo, "bench", "PerfSuite", "notes.md");
        if (File.Exists(notes)) md.Append(File.ReadAllText(notes));
        return md.ToString();
    }

    /// <summary>The figures the game is held to, each against the empty program of the same run.</summary>
    private static void Goals(StringBuilder md, Options o, Results r)
    {
        // Goals whose figures were not measured add no row, so a partial run shows a shorter table
        // rather than goals marked as missed.
        var rows = new List<(string Goal, string Figure, bool? Met)>();
        // Gives null for an unmeasured key, which the patterns below use to skip the goal.
        double? M(string key) => r.Get(key)?.Median;
        // Inside Goals this hides the class's own Ratio, which only formats. The verdict uses the
        // unrounded quotient while the cell shows two decimals: 40 ms against 500 ms gives 0.08×
        // and meets a limit of 0.10, but 0.104 prints as 0.10× and does not.
        void Ratio(string goal, string key, string yardstick, double most)
        {
            // A yardstick of zero or less gives no usable quotient, so the goal is left out
            // instead of being judged.
            if (M(key) is not { } a || M(yardstick) is not { } b || b <= 0) return;
            rows.Add((goal, $"{a / b:0.00}×", a / b <= most));
        }
        // Judges an absolute delay, not a quotient, and always against the empty program's first
        // frame. With 480 ms against 350 ms the row reads "480 ms, empty + 130 ms", which meets a
        // limit of 150.
        void Later(string goal, string key, double mostMs)
        {
            if (M(key) is not { } a || M("empty.first_frame_ms") is not { } b) return;
            rows.Add((goal, $"{a:0} ms, empty + {a - b:0} ms", a - b <= mostMs));
        }
        Ratio("Still main menu: process CPU ≤ 0.10× the empty program", "still-menu.still_cpu_ms", "still-empty.still_cpu_ms", 0.10);
        Ratio("Still 19-tube board: process CPU ≤ 0.10×", "still-board.still_cpu_ms", "still-empty.still_cpu_ms", 0.10);
        Ratio("Moving 19-tube board: process CPU ≤ 2.5×", "board19.cpu_ms", "empty.cpu_ms", 2.5);
        Ratio("Moving 19-tube board: main-thread CPU ≤ 1.2×", "board19.thread_cpu_ms", "empty.thread_cpu_ms", 1.2);
        // The check allows half a frame below the 60 in the label, so 59.6 is met and 59.4 is not.
        // The 95% figure is only shown and does not affect the verdict.
        if (M("board19.fps") is { } fps)
            rows.Add(($"Moving 19-tube board: ≥ 60 frames a second at {o.Size}", $"{fps:0.0} (95% of frames within {r.Get("board19.frame_p95")?.Median:0.0} ms)", fps >= 59.5));
        Later("Main menu opened directly: first frame ≤ empty + 150 ms", "startup-menu.menu_ms", 150);
        Later("Launch scene: first frame ≤ empty + 50 ms", "startup-launch.first_frame_ms", 50);
        Later("Download (linux-x64 as published), menu opened directly: first frame ≤ empty + 150 ms", "startup-download-menu.menu_ms", 150);
        Later("Download (linux-x64 as published), launch scene: first frame ≤ empty + 50 ms", "startup-download-launch.first_frame_ms", 50);
        Ratio("Level grid scrolling: process CPU ≤ 1.0×", "grid150.cpu_ms", "empty.cpu_ms", 1.0);
        Ratio("Level grid scrolling: main-thread CPU ≤ 0.5×", "grid150.thread_cpu_ms", "empty.thread_cpu_ms", 0.5);
        // Only the longest frame decides the verdict. The update, draw and stand-alone board
        // figures are there to show where a long frame came from, and a missing one leaves its
        // place in the sentence blank.
        if (M("board12-making.frame_max") is { } longest)
            rows.Add(("Next puzzles made ahead (their own thread): no main-thread frame over 16 ms while they are made",
                $"longest frame {longest:0.0} ms, longest update {M("board12-making.update_max"):0.0} ms, draw {M("board12-making.draw_max"):0.0} ms " +
                $"({r.Get("board12-making.puzzles_made")?.Median:0} puzzles made in the window); the same board alone: {M("board12.frame_max"):0.0}, {M("board12.update_max"):0.0}, {M("board12.draw_max"):0.0} ms", longest <= 16));
        // Finds scenarios by key suffix, so a new one that records a peak is included without a
        // change here. The "empty" prefix also drops empty-backdrop, and still-empty is dropped
        // separately, since the yardstick programs must not compete for the greatest peak. Cutting
        // the suffix turns "board19.peak_mb" into "board19" for display.
        var peaks = r.Values.Keys.Where(k => k.EndsWith(".peak_mb", StringComparison.Ordinal) && !k.StartsWith("empty", StringComparison.Ordinal) && !k.StartsWith("still-empty", StringComparison.Ordinal))
            .Select(k => (Key: k[..^".peak_mb".Length], Peak: r.Get(k)!.Value.Median)).ToList();
        if (peaks.Count > 0 && M("empty.peak_mb") is { } emptyPeak)
        {
            // One row stands for all scenarios: if the greatest peak is within the limit, the
            // others are too. With an empty program at 120 MB the limit is 150 MB.
            var worst = peaks.MaxBy(p => p.Peak);
            rows.Add(("Peak memory ≤ 1.25× (the greatest of the game's scenarios)", $"{worst.Peak:0} MB ({worst.Key}), {worst.Peak / emptyPeak:0.00}×", worst.Peak <= 1.25 * emptyPeak));
        }
        // The verdict again uses the unrounded rate, so 99.7 prints as 100 and is still not met.
        foreach (var mode in new[] { "Easy", "Normal", "Hard" })
            if (M($"generator.{mode}.rate") is { } rate)
                rows.Add(($"Generator, {mode}, all cores: ≥ 100 accepted levels a second", $"{rate:0}", rate >= 100));
        if (rows.Count == 0) return;
        md.AppendLine("## Against the goals");
        md.AppendLine();
        md.AppendLine("Medians of this run. The taps' zero allocation is proven by `tests/Game.Tests/PlayScreen/TapAllocationTests.cs`, not here.");
        md.AppendLine();
        md.AppendLine("| goal | this run | met |");
        md.AppendLine("| --- | --- | --- |");
        foreach (var (goal, figure, met) in rows) md.AppendLine($"| {goal} | {figure} | {(met == true ? "yes" : "no")} |");
        md.AppendLine();
    }

    /// <summary>
    /// Here the yardstick for both CPU and memory is still-empty, measured in the same way as the
    /// still screens, and not the moving empty program that the Frames table divides by.
    /// </summary>
    private static void Still(StringBuilder md, Results r)
    {
        var empty = r.Get("still-empty.still_cpu_ms");
        // Either the empty program or the menu is enough to bring up the section; with only one of
        // them the ratio cells may be dashes.
        if (empty == null && r.Get("still-menu.still_cpu_ms") == null) return;
        md.AppendLine("## Still screens");
        md.AppendLine();
        md.AppendLine("CPU time of the whole process (every thread, the GL rasteriser's included) over 10 s of wall time, taken after 8 s, once the screen has settled (the menu plays a short animation a few seconds after it opens); nothing on screen moves and nothing is touched.");
        md.AppendLine();
        md.AppendLine("| program | CPU over 10 s (ms) | × empty | peak memory (MB) | × empty |");
        md.AppendLine("| --- | --- | --- | --- | --- |");
        var emptyPeak = r.Get("still-empty.peak_mb");
        foreach (var (key, label) in new[] { ("still-empty", "empty MonoGame program (clears and presents 60 times a second)"), ("still-menu", "game, main menu at rest"), ("still-board", "game, 19-tube board between moves") })
        {
            var cpu = r.Get(key + ".still_cpu_ms");
            // The CPU figure decides whether a scenario gets a row; a missing peak only leaves
            // dashes in it. The empty program passes through the same loop and so shows 1.0×
            // against itself.
            if (cpu == null) continue;
            var peak = r.Get(key + ".peak_mb");
            md.AppendLine($"| {label} | {F(cpu, 0)} | {Ratio(cpu, empty)} | {F(peak, 0)} | {Ratio(peak, emptyPeak)} |");
        }
        md.AppendLine();
    }

    /// <summary>
    /// Writes its heading and column notes even when no scenario was measured, unlike the other
    /// sections.
    /// </summary>
    private static void Frames(StringBuilder md, Results r)
    {
        md.AppendLine("## Frames in steady play");
        md.AppendLine();
        md.AppendLine("| scenario | whole frame, wall (ms) | × empty | × one picture | frame CPU, process (ms) | × empty | × one picture | frame CPU, main thread (ms) | × empty | update (ms) | draw (ms) | allocated (bytes/frame) | peak memory (MB) | × empty |");
        md.AppendLine("| --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- |");
        // Two yardsticks are fetched once for all rows: the bare empty program, and the one that
        // also draws a full-window picture. The second separates the cost of filling the window
        // from the cost of the game itself.
        var emptyFrame = r.Get("empty.frame_ms");
        var emptyCpu = r.Get("empty.cpu_ms");
        var pictureFrame = r.Get("empty-backdrop.frame_ms");
        var pictureCpu = r.Get("empty-backdrop.cpu_ms");
        var emptyPeak = r.Get("empty.peak_mb");
        var emptyThread = r.Get("empty.thread_cpu_ms");
        // The array fixes both which scenarios appear and their order. A scenario missing here is
        // not shown in this table even if it has results.
        foreach (var (key, label) in new[]
                 {
                     ("empty", "empty MonoGame program"), ("empty-backdrop", "empty program + one full-window picture"),
                     ("board4", "board, 4 tubes"), ("board12", "board, 12 tubes"),
                     ("board19", "board, 19 tubes"), ("board12-making", "board, 12 tubes, while the next puzzles are made on their own thread"), ("board19-whole", "board, 19 tubes, every frame painted whole (`--whole-frames`)"),
                     ("grid150", "level grid of 150, scrolling"),
                 })
        {
            var frame = r.Get(key + ".frame_ms");
            if (frame == null) continue;
            var cpu = r.Get(key + ".cpu_ms");
            var peak = r.Get(key + ".peak_mb");
            // The empty program draws no picture, so its "× one picture" cells get a dash. The
            // empty-backdrop row does go through Ratio and reads 1.0× there.
            bool yardstick = key == "empty";
            // The row must keep as many cells as the header above has columns, 14, or the figures
            // shift under the wrong headings. Update and draw use three decimals because they can
            // be small fractions of a millisecond.
            md.AppendLine($"| {label} | {F(frame)} | {Ratio(frame, emptyFrame)} | {(yardstick ? "-" : Ratio(frame, pictureFrame))} | {F(cpu)} | {Ratio(cpu, emptyCpu)} | {(yardstick ? "-" : Ratio(cpu, pictureCpu))} | " +
                          $"{F(r.Get(key + ".thread_cpu_ms"))} | {Ratio(r.Get(key + ".thread_cpu_ms"), emptyThread)} | " +
                          $"{F(r.Get(key + ".update_ms"), 3)} | {F(r.Get(key + ".draw_ms"), 3)} | {Alloc(r, key)} | {F(peak, 0)} | {Ratio(peak, emptyPeak)} |");
        }
        md.AppendLine();
        md.AppendLine("- *whole frame*: from the frame's first update to the end of its present (the fixed-step sleep excluded); under software GL most of it is the rasteriser.");
        md.AppendLine("- *× one picture*: divided by the empty program that covers its window with one opaque picture, the least any scene of the game draws.");
        md.AppendLine("- *frame CPU*: the whole process's CPU time over the measured window divided by its frames: every thread, the GL rasteriser's included.");
        md.AppendLine("- *main thread*: the CPU time of the loop's own thread alone (engine step, draw list, sprite batch, present), per frame.");
        md.AppendLine("- *update*: the host's update (engine step, scenario input, sound hand-over); *draw*: building the engine's draw list and replaying it into the sprite batch, up to the present.");
        md.AppendLine("- *allocated*: bytes allocated on the game's thread per frame, mean over the window (greatest single frame, frames that allocated at all); the target is 0.");
        // These counts show that the scripted input reached the game; a board on which nothing was
        // lifted would give figures for a scene at rest.
        var checks = new List<string>();
        foreach (var key in new[] { "board4", "board12", "board19", "board12-making", "board19-whole" })
            if (r.Get(key + ".lifts") is { } lifts) checks.Add($"{key}: {lifts.Median:0} lifts answered");
        if (r.Get("grid150.sweeps") is { } sweeps) checks.Add($"grid150: {sweeps.Median:0} sweeps end to end");
        if (checks.Count > 0) md.AppendLine("- The scenarios checked that the input took effect (median per run): " + string.Join("; ", checks) + ".");
        // Sorted by ordinal so that the list does not depend on the collection's order or on the
        // locale.
        if (r.GeneratedLevelFiles.Count > 0)
            md.AppendLine($"- grid150 gave {string.Join(", ", r.GeneratedLevelFiles.OrderBy(x => x, StringComparer.Ordinal))} a generated file of 150 levels, the shipped one having fewer.");
        // Start-up and scene-change scenarios are filtered out because this section is about
        // steady play.
        if (r.DrawCommands.Count > 0)
            md.AppendLine("- Draw commands per frame: " + string.Join(", ", r.DrawCommands.Where(kv => !kv.Key.StartsWith("startup", StringComparison.Ordinal) && kv.Key != "scenechange").Select(kv => $"{kv.Key} {kv.Value}")) + ".");
        md.AppendLine();
    }

    private static void Startup(StringBuilder md, Results r)
    {
        var empty = r.Get("empty.first_frame_ms");
        // Needs the empty program's first frame or the directly opened menu; otherwise the whole
        // section is left out, step tables included.
        if (empty == null && r.Get("startup-menu.menu_ms") == null) return;
        md.AppendLine("## Start-up");
        md.AppendLine();
        md.AppendLine("Measured from the moment the suite starts the process (runtime start included) to the end of the present of the frame named.");
        md.AppendLine();
        md.AppendLine("| program | first frame drawn (ms) | main menu first drawn (ms) | × empty |");
        md.AppendLine("| --- | --- | --- | --- |");
        // The empty program has no menu, so that cell stays blank, and its ratio is written as a
        // plain 1 since it is its own yardstick.
        if (empty != null) md.AppendLine($"| empty MonoGame program | {F(empty, 0)} | | 1 |");
        foreach (var (key, label) in new[]
                 {
                     ("startup-menu", "game, \"03 MainMenu\" opened directly"), ("startup-splash", "game, \"Splash\" opened directly"),
                     ("startup-launch", "game from its launch scene (2 s splash wait included)"),
                     ("startup-download-menu", "download as published (linux-x64: self-contained, single-file, trimmed, ReadyToRun), \"03 MainMenu\" opened directly"),
                     ("startup-download-launch", "download as published, from its launch scene"),
                 })
        {
            // The time to the menu decides whether there is a row. The ratio compares that time
            // with the empty program's first frame, so the launch-scene row carries the splash
            // wait in its ratio as well.
            var menu = r.Get(key + ".menu_ms");
            if (menu == null) continue;
            md.AppendLine($"| {label} | {F(r.Get(key + ".first_frame_ms"), 0)} | {F(menu, 0)} | {Ratio(menu, empty)} |");
        }
        md.AppendLine();
        // Pairs each mark's key suffix with its label. The order here does not set the printed
        // order, which follows the measured times.
        var steps = new[]
        {
            ("main", "entered Main (runtime started)"), ("engine", "engine and platform services built (worker)"), ("fonts", "system font found (looked up meanwhile)"),
            ("installed", "game installed (level files read, scenes registered; worker)"), ("window", "window created (main thread)"),
            ("device", "graphics device created"), ("initialized", "sprite renderer ready"), ("scene", "first scene built (worker) and taken over"),
            ("replayed", "first frame's draw list replayed (uploads, glyphs, first draw calls); its present follows"),
        };
        foreach (var (prefix, who) in new[] { ("startup-menu", "the menu is opened directly"), ("startup-download-menu", "the download opens the menu directly") })
        {
            // The mark for entering Main stands for the whole set: without it the breakdown for
            // this program is skipped.
            if (r.Get(prefix + ".mark.main") == null) continue;
            md.AppendLine($"Where the time goes when {who} (ms since the process started, as the process itself sees it; " +
                          "the pictures are painted, the system font looked up and the engine built on worker threads meanwhile):");
            md.AppendLine();
            md.AppendLine("| step done | ms |");
            md.AppendLine("| --- | --- |");
            var done = new List<(Stat Stat, string Label)>();
            // Marks that were not recorded are passed over, so the table may have fewer steps than
            // the list above.
            foreach (var (mark, label) in steps)
                if (r.Get(prefix + ".mark." + mark) is { } s) done.Add((s, label));
            // Sorted by median because steps on worker threads overlap those on the main thread,
            // and their order can differ between runs of the suite. Equal medians keep the order
            // of the steps array, as OrderBy is stable.
            foreach (var (s, label) in done.OrderBy(x => x.Stat.Median)) md.AppendLine($"| {label} | {F(s, 0)} |");
            // Appended after the sort because this time is taken by the suite from outside, while
            // the marks come from the process itself.
            if (r.Get(prefix + ".menu_ms") is { } menu) md.AppendLine($"| first frame drawn (seen from the suite) | {F(menu, 0)} |");
            md.AppendLine();
        }
    }

    private static void SceneChanges(StringBuilder md, Results r)
    {
        // The first item of each pair is the middle part of the key, as in
        // "change.menu-play.cold".
        var rows = new[]
        {
            ("menu-play", "menu → play"), ("play-play", "play → play (restart, next level)"), ("play-menu", "play → menu"),
            ("menu-play-loading", "menu → play behind the loading screen"), ("play-play-loading", "play → play behind the loading screen"),
        };
        // The cold figure is the gate for the section and for each row; a kind of change with only
        // warm figures is not listed.
        if (!rows.Any(x => r.Get($"change.{x.Item1}.cold") != null)) return;
        md.AppendLine("## Scene changes");
        md.AppendLine();
        md.AppendLine("From the request (`GameManager.LoadScene`/`LoadGame`) to the end of the present of the new scene's first frame. " +
                      "*first* is the first change of its kind in a process; *later* the median of the repeats. Behind the loading screen the change waits for the screen's 0.3 s fade first, by design.");
        md.AppendLine();
        md.AppendLine("| change | first (ms) | later (ms) | longest frame (ms) |");
        md.AppendLine("| --- | --- | --- | --- |");
        foreach (var (key, label) in rows)
        {
            var cold = r.Get($"change.{key}.cold");
            if (cold == null) continue;
            md.AppendLine($"| {label} | {F(cold, 0)} | {F(r.Get($"change.{key}.warm"), 0)} | {F(r.Get($"change.{key}.longest_frame"), 0)} |");
        }
        md.AppendLine();
    }

    private static void Generator(StringBuilder md, Results r)
    {
        bool any = false;
        // Only the default command's rate and the solver's median are checked. Results from the
        // one-stream variant alone do not bring up the section.
        foreach (var mode in new[] { "Easy", "Normal", "Hard" })
            any |= r.Get($"generator.{mode}.rate") != null || r.Get($"solver.{mode}.median") != null;
        if (!any) return;
        md.AppendLine("## Level generator and exact solver");
        md.AppendLine();
        md.AppendLine("The generator through the authoring command (`./run.sh generate`), which proves each accepted level with the exact solver before keeping it; " +
                      "the solver alone through `verify` over the shipped level files.");
        md.AppendLine();
        md.AppendLine("Each run uses the seed that made the shipped set (101, 202, 303). *All cores* is the command's default; *one stream* (`--one-stream`) " +
                      "is the game component's own way, one attempt per frame on one random stream, and remakes the shipped file byte for byte.");
        md.AppendLine();
        md.AppendLine("| mode | generated | accepted levels per second | generation time (s) | same file as shipped | shipped levels solved | solver median per level (ms) | solver worst level (ms) |");
        md.AppendLine("| --- | --- | --- | --- | --- | --- | --- | --- |");
        foreach (var mode in new[] { "Easy", "Normal", "Hard" })
        {
            // Each mode takes two rows, for example "Easy" and then "Easy-one-stream". Both are
            // written once the section is shown, with dashes where nothing was measured.
            foreach (var key in new[] { mode, mode + "-one-stream" })
            {
                bool first = key == mode;
                // Three outcomes are kept apart: the same file, a different file, and a dash when
                // no comparison was recorded for this key.
                string same = r.GeneratorSameAsShipped.TryGetValue(key, out bool b) ? (b ? "yes" : "no") : "-";
                // The solver does not depend on how the levels were generated, so its three cells
                // and the mode name are filled in the first row only. The second row still writes
                // three blank cells to keep the eight columns aligned.
                md.AppendLine($"| {(first ? mode : "")} | {r.GeneratorLabels.GetValueOrDefault(key, "-")} | {F(r.Get($"generator.{key}.rate"), 2)} | {F(r.Get($"generator.{key}.seconds"), 1)} | {same} | " +
                              (first ? $"{F(r.Get($"solver.{mode}.levels"), 0)} | {F(r.Get($"solver.{mode}.median"), 3)} | {F(r.Get($"solver.{mode}.worst"), 2)} |" : " | | |"));
            }
        }
        md.AppendLine();
    }

    /// <summary>
    /// Joins three figures in one cell, such as "12.4 (0.0–31.0); max 480, in 3 frames". The
    /// maximum and the frame count are medians over the runs, while the mean also shows its spread.
    /// </summary>
    private static string Alloc(Results r, string key)
    {
        var mean = r.Get(key + ".alloc_mean");
        if (mean == null) return "-";
        var max = r.Get(key + ".alloc_max");
        var frames = r.Get(key + ".allocating_frames");
        // Tests the greatest run and not the median, so a plain 0 means that no run allocated. If
        // one run of five did, the median is 0 but the cell still shows the spread.
        if (mean.Value.Max == 0) return "0";
        return $"{F(mean, 1)}; max {max?.Median.ToString("0", Inv) ?? "-"}, in {frames?.Median.ToString("0", Inv) ?? "-"} frames";
    }

    /// <summary>
    /// Shows the median with the least and greatest run, or a dash for a missing figure. With two
    /// digits, 4.126 between 4.081 and 4.302 becomes "4.13 (4.08–4.30)".
    /// </summary>
    private static string F(Stat? s, int digits = 2)
    {
        if (s is not { } v) return "-";
        string fmt = digits == 0 ? "0" : "0." + new string('0', digits);
        string median = v.Median.ToString(fmt, Inv), min = v.Min.ToString(fmt, Inv), max = v.Max.ToString(fmt, Inv);
        // The brackets are dropped for a single run, and also when both ends round to the same
        // text: 4.1 to 4.3 with no decimals is just "4".
        return v.Count == 1 || min == max ? median : $"{median} ({min}–{max})";
    }

    /// <summary>
    /// Divides median by median, which is not the same as the median of per-run ratios. A missing
    /// figure or a yardstick that is not positive gives a dash.
    /// </summary>
    private static string Ratio(Stat? a, Stat? b)
    {
        if (a is not { } x || b is not { } y || y.Median <= 0) return "-";
        double q = x.Median / y.Median;
        // Small ratios (still screens) need their second figure.
        return q.ToString(q < 0.95 ? "0.00" : "0.0", Inv) + "×";
    }
}

/// <summary>What the figures were measured on.</summary>
internal static class Machine
{
    /// <summary>
    /// The body runs only while the result is enumerated, and again on each enumeration.
    /// </summary>
    public static IEnumerable<string> Describe()
    {
        yield return $"CPU: {CpuModel()}, {Environment.ProcessorCount} logical cores; {MemoryGb()}";
        yield return $"OS: {System.Runtime.InteropServices.RuntimeInformation.OSDescription}; .NET {Environment.Version}";
        var lp = Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "unset";
        // The renderer and display server are fixed text; only the Mesa version and the thread
        // setting are looked up. Change the wording here if the suite is run on another graphics
        // setup.
        yield return $"GL: Mesa llvmpipe (software rendering on the CPU{MesaVersion()}) under Xvfb, LP_NUM_THREADS={lp}";
    }

    /// <summary>
    /// Takes the text after the first colon of the first "model name" line and stops reading there,
    /// as Linux repeats the entry for each logical core.
    /// </summary>
    private static string CpuModel()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
                if (line.StartsWith("model name", StringComparison.Ordinal)) return line[(line.IndexOf(':') + 1)..].Trim();
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        // Reached when the file cannot be read, as on systems without /proc, or has no "model
        // name" line, as on many Arm machines. The architecture name then stands in for the model.
        return System.Runtime.InteropServices.RuntimeInformation.OSArchitecture.ToString();
    }

    private static string MemoryGb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
                if (line.StartsWith("MemTotal:", StringComparison.Ordinal))
                {
                    // The line looks like "MemTotal: 16384000 kB" with padding; removing empty
                    // entries makes the number item 1 however wide the padding is. Dividing twice
                    // by 1024 gives 15.6, printed as 16 GiB.
                    var kb = double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
                    return $"{kb / 1024 / 1024:0} GiB memory";
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return "memory unknown";
    }

    /// <summary>
    /// Asks the Debian package database for the driver's version. The result begins with a comma
    /// because Describe places it straight after other text inside brackets, so an empty string
    /// leaves that sentence intact.
    /// </summary>
    private static string MesaVersion()
    {
        try
        {
            var (code, output, _) = Runner.Console("dpkg-query", "/", "-W", "-f=${Version}", "libgl1-mesa-dri");
            // A non-zero exit code, for instance when the package is not installed, or blank
            // output leaves the version out.
            return code == 0 && output.Trim().Length > 0 ? ", Mesa " + output.Trim() : "";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "";
        }
    }
}
