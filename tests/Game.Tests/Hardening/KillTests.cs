/*
 * Starts the test assembly as a separate process that plays and saves levels, kills it at a random
 * moment and inspects the preference file it left. Each chain repeats this on one folder, so every
 * run has to resume from what the last kill left behind. The driver's "start" and "done" lines say
 * what it had achieved, and the progress read back from the file is held against them. Chains run
 * in parallel and share nothing but the report array.
 */
using System.Diagnostics;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Persistence;
using Xunit.Abstractions;

namespace Tubeshift.Game.Tests.Hardening;

/// <summary>A player's process killed at random moments, in play and in the middle of saves: no progress lost, no broken file.</summary>
public sealed class KillTests
{
    private const int Chains = 3;
    private const int KillsPerChain = 10;

    private readonly ITestOutputHelper _out;

    public KillTests(ITestOutputHelper output) => _out = output;

    private sealed record Report(int Kills, int MidSave, int BeforeStart, int Completed);

    [Fact]
    public void Thirty_kills_never_lose_a_saved_level_nor_leave_a_broken_preference_file()
    {
        var reports = new Report[Chains];
        // Each chain writes only its own slot of the array, so no lock is needed; the seeds are
        // 100, 101 and 102.
        Parallel.For(0, Chains, new ParallelOptions { MaxDegreeOfParallelism = Chains }, chain => reports[chain] = RunChain(seed: 100 + chain));

        int kills = reports.Sum(r => r.Kills), midSave = reports.Sum(r => r.MidSave);
        _out.WriteLine($"{kills} kills ({midSave} with a write under way, {reports.Sum(r => r.BeforeStart)} before play began), " +
            $"{reports.Sum(r => r.Completed)} levels completed and kept");
        Assert.Equal(Chains * KillsPerChain, kills);
        Assert.True(midSave > 0, "no kill landed in the middle of a save; the test did not test that");
    }

    /// <summary>Starts, kills and re-reads one data folder again and again; every run goes on from the last one's file.</summary>
    private static Report RunChain(int seed)
    {
        using var folder = HardeningKit.Folder();
        var prefs = folder.File("prefs.json");
        var random = new Random(seed);
        // kept is the progress read back after the latest kill, 0 for a fresh folder.
        int kept = 0, midSave = 0, beforeStart = 0;
        for (int kill = 0; kill < KillsPerChain; kill++)
        {
            var lines = new List<string>();
            using var driver = StartDriver(prefs, lines);
            // About one run in five is killed without waiting for the "start" line, to reach
            // launch and loading as well as play.
            bool early = random.Next(5) == 0;
            if (early)
            {
                Thread.Sleep(random.Next(300));
                beforeStart++;
            }
            else
            {
                WaitFor(driver, lines, l => l.StartsWith("start ", StringComparison.Ordinal), "the driver to start playing");
                Thread.Sleep(random.Next(20, 400));
            }
            driver.Kill();
            // Without a timeout this also waits for the redirected output to end, so lines is
            // complete when it is copied below.
            driver.WaitForExit();

            string[] seen;
            lock (lines) seen = lines.ToArray();
            var start = Array.Find(seen, l => l.StartsWith("start ", StringComparison.Ordinal));
            // The driver prints the progress it loaded, which must be exactly what the previous
            // round read from the file.
            if (start != null) Assert.Equal(kept, int.Parse(start[6..]));
            // Starting from kept covers a run killed before its first "done" line.
            int lastDone = kept;
            foreach (var l in seen)
                if (l.StartsWith("done ", StringComparison.Ordinal)) lastDone = int.Parse(l[5..]);
            // A leftover temporary file marks a kill between writing the new file and renaming it.
            // It is looked for before the store opens the file, so that opening cannot affect the
            // count.
            if (File.Exists(prefs + ".tmp")) midSave++;

            var log = new EngineLog(false, null);
            var store = new PreferenceStore(new FilePreferenceStorage(prefs), log);
            Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
            // If the last line was "done 41", a progress of 41 or 42 passes, while 40 or 43 fails.
            int progress = store.GetInt(PrefKeys.LevelComplete(GameMode.Easy));
            // The level finished as the kill landed may or may not have been written; nothing before it may be missing.
            Assert.InRange(progress, lastDone, lastDone + 1);
            Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt-*"));
            kept = progress;
        }
        return new Report(KillsPerChain, midSave, beforeStart, kept);
    }

    private static Process StartDriver(string prefs, List<string> lines)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(KillDriver).Assembly.Location);
        psi.ArgumentList.Add(KillDriver.Switch);
        psi.ArgumentList.Add(prefs);
        var p = Process.Start(psi)!;
        // The output events arrive on other threads, hence the lock; null data marks the end of
        // the stream.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        // The prefix keeps error text from being taken for a "start" or "done" line, yet shows it
        // in the timeout message.
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add("stderr: " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static void WaitFor(Process p, List<string> lines, Func<string, bool> match, string what)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            lock (lines)
                if (lines.Exists(l => match(l))) return;
            // The lines are searched before this check, so a match already received counts even if
            // the process has since exited.
            if (p.HasExited || sw.Elapsed > TimeSpan.FromSeconds(60))
            {
                string text;
                lock (lines) text = string.Join("\n", lines);
                throw new TimeoutException($"Waited in vain for {what} (exited: {p.HasExited}).\n{text}");
            }
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// The test host may be an executable of its own that cannot run the assembly, so the current
    /// process is used only if it is dotnet; otherwise the environment variable decides, then the
    /// search path.
    /// </summary>
    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
    }
}
