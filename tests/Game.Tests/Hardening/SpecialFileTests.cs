using System.Diagnostics;
using Tubeshift.Authoring;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.Services;
using Tubeshift.Engine.Testing;
using Tubeshift.Persistence;
using Tubeshift.Platform;

namespace Tubeshift.Game.Tests.Hardening;

/// <summary>
/// Something other than a file where the game or the level tool reads one: a named pipe, a device, a folder. Each
/// is refused with one line and play goes on; nothing blocks, nothing is read without end, nothing fills the disk.
/// </summary>
public sealed class SpecialFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        // A reader still blocked on a pipe (a failed run) is let go, so the test process can end.
        foreach (var f in Directory.GetFiles(_folder.Path)) ReleasePipe(f);
        _folder.Dispose();
    }

    /// <summary>Puts <paramref name="kind"/> at <paramref name="path"/>: a named pipe, a link to one, a link to /dev/zero, or a folder.</summary>
    internal static void Plant(string path, string kind)
    {
        switch (kind)
        {
            case "pipe":
                MakePipe(path);
                break;
            case "link to a pipe":
                MakePipe(path + ".pipe");
                File.CreateSymbolicLink(path, path + ".pipe");
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            default:
                throw new ArgumentException(kind);
        }
    }

    public static TheoryData<string> Kinds => new() { "pipe", "link to a pipe", "link to /dev/zero", "folder" };

    private static void MakePipe(string path)
    {
        using var p = Process.Start("mkfifo", new[] { path })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    private static void ReleasePipe(string path)
    {
        var target = new FileInfo(path).LinkTarget ?? path;
        if (!File.Exists(target) || new FileInfo(target).Attributes.HasFlag(FileAttributes.Directory)) return;
        // Opening the writing end wakes a reader blocked on the pipe; closing it gives that reader its end of file.
        var t = Task.Run(() => { try { using var w = new FileStream(target, FileMode.Open, FileAccess.Write); } catch (Exception) { } });
        t.Wait(TimeSpan.FromMilliseconds(200));
    }

    /// <summary>Runs <paramref name="action"/>, failing if it does not come back: a blocking open never would.</summary>
    private static T Bounded<T>(Func<T> action, string what)
    {
        var task = Task.Run(action);
        if (!task.Wait(TimeSpan.FromSeconds(30))) Assert.Fail(what + " did not come back: it blocked or read without end.");
        return task.Result;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_preference_file_is_refused_with_one_warning_and_progress_then_lands_in_a_real_file(string kind)
    {
        var prefs = _folder.File("prefs.json");
        Plant(prefs, kind);
        var log = new EngineLog(false, null);

        var store = Bounded(() => new PreferenceStore(new FilePreferenceStorage(prefs), log), "Reading the preferences");

        Assert.Equal(0, store.GetInt(PrefKeys.LevelComplete(GameMode.Easy)));
        var line = Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Contains(prefs, line.Text);
        // Nothing was set aside: a pipe or a device holds nothing of the player's, and a copy of /dev/zero never ends.
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFileSystemEntries(_folder.Path).Select(Path.GetFileName).Where(n => !n!.EndsWith(".pipe")));

        store.SetInt(PrefKeys.LevelComplete(GameMode.Easy), 3);
        bool saved = Bounded(() => { store.Save(); return !store.IsDirty; }, "Writing the preferences");
        if (kind == "folder")
        {
            // A folder cannot be written over: the values stay in play, said once.
            Assert.False(saved);
            return;
        }
        Assert.True(saved);
        Assert.Equal(3, new PreferenceStore(new FilePreferenceStorage(prefs), new EngineLog(false, null)).GetInt(PrefKeys.LevelComplete(GameMode.Easy)));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Saved_consent_and_remote_values_in_a_special_file_are_read_as_none(string kind)
    {
        Plant(Path.Combine(_folder.Path, "consent.json"), kind);
        Plant(Path.Combine(_folder.Path, "remote-config.json"), kind);

        var (h, _) = Bounded(() => Platform.PlatformTest.Start(dataPath: _folder.Path), "Installing the services");

        Assert.Equal(2, h.Log.Entries.Count(e => e.Level >= LogLevel.Warning && (e.Text.Contains("consent.json") || e.Text.Contains("remote-config.json"))));
        Assert.Empty(h.Errors);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("link to /dev/zero")]
    [InlineData("folder")]
    public void A_special_analytics_file_costs_one_error_and_the_level_plays_to_its_end(string kind)
    {
        Plant(_folder.File(Tubeshift.Platform.Analytics.AnalyticsLog.FileName), kind);
        // The real analytics log, without the consent form that would stop a first run at the splash.
        var h = PlayFirstLevel(e =>
        {
            PlatformServices.Install(e, PlatformSettings.ForTests());
            e.Services.Set<IConsentService>(null);
        });

        var error = Assert.Single(h.Errors);
        Assert.Contains("Analytics", error.Text);
    }

    [Fact]
    public void An_analytics_service_that_throws_never_reaches_the_level()
    {
        var h = PlayFirstLevel(e => e.Services.Set<IAnalytics>(new ThrowingAnalytics()));

        Assert.Contains(h.Log.Entries, e => e.Text.Contains(nameof(ThrowingAnalytics)) || e.Text.Contains("analytics", StringComparison.OrdinalIgnoreCase));
    }

    private sealed class ThrowingAnalytics : IAnalytics
    {
        public void LogEvent(string name, params Parameter[] parameters) => throw new InvalidOperationException("the analytics service broke");
    }

    /// <summary>Opens Easy level 1 on a game whose data folder is the test's and solves it by taps.</summary>
    private Harness PlayFirstLevel(Action<GameEngine> services)
    {
        var h = Bounded(() =>
        {
            var harness = GameTest.Game(new EngineOptions
            {
                PersistentDataPath = _folder.Path,
                PreferenceStorage = new FilePreferenceStorage(_folder.File("prefs.json")),
            }, services);
            var levels = LevelJson.Parse(harness.Engine.Resources.Load<TextAsset>(ResourceManager.LevelFileName(GameMode.Easy))!.text);
            harness.Play(GameMode.Easy, levels.levels![0]);
            harness.SolveBoard();
            harness.StepSeconds(1);
            return harness;
        }, "Playing level 1");
        h.Engine.MakeCurrent();
        Assert.Equal(LevelManager.State.Over, LevelManager.Instance!.CurrentState);
        return h;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_level_tool_refuses_a_special_file_with_one_line_and_exit_code_1(string kind)
    {
        var path = _folder.File("levels.json");
        Plant(path, kind);

        foreach (var command in new[] { "solve", "verify" })
        {
            var (code, err) = Bounded(() => RunTool(command == "solve" ? new[] { "solve", path, "--level", "1" } : new[] { "verify", path }), command);
            Assert.Equal(1, code);
            var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("error: ", line);
            Assert.Contains(path, line);
        }
    }

    private static (int Code, string Err) RunTool(string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tubeshift.Authoring.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail(string.Join(' ', args) + " did not finish.");
        }
        return (p.ExitCode, err.Result);
    }
}
