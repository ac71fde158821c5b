using System.Runtime.InteropServices;
using Tubeshift.Engine;
using Tubeshift.Runtime;

namespace Tubeshift.Desktop;

/// <summary>Starts the desktop game: reads the command line, builds the engine and the game, opens the window.</summary>
public static class Program
{
    private const int UsageError = 2;
    private const int MissingFont = 3;
    private const int AlreadyRunning = 4;
    private const int NoDisplay = 6;
    private const int Crash = 70;

    private static int Main(string[] args) => Run(args, null);

    /// <summary>
    /// The whole run of the game; <paramref name="hooks"/> lets a measuring program look on (bench/), and
    /// <paramref name="addScenes"/> lets a test host register scenes of its own beside the game's (tests/).
    /// </summary>
    public static int Run(string[] args, IHostHooks? hooks, Action<GameEngine>? addScenes = null)
    {
        WindowsConsole.AttachToParent();
        HostOptions options;
        try { options = HostOptions.Parse(args); }
        catch (ArgumentException e)
        {
            // Asked-for help is the program's output; a bad argument is an error.
            bool asked = args.Contains("--help") || args.Contains("-h");
            if (asked) StandardStreams.Out(e.Message);
            else StandardStreams.Error(e.Message);
            return asked ? 0 : UsageError;
        }

        if (options.ShowVersion)
        {
            StandardStreams.Out("Tubeshift " + GameVersion.Text);
            return 0;
        }

        if (!GlibcCheck.Passes()) return GlibcCheck.ExitCode;
        // Before anything is started or the data folder taken: with nowhere to show the window, nothing else matters.
        if (hooks == null && DisplayCheck.Missing(Environment.GetEnvironmentVariable) is string noDisplay)
        {
            StartFailure.Report(noDisplay, null);
            return NoDisplay;
        }
        if (!options.Verbose) QuietAudioLibrary.Install();
        var bench = hooks;
        var warmup = StartupWarmup.Start(hooks?.FirstScene ?? options.Scene);
        // Asking fontconfig starts two processes: they run while the engine is built.
        var fontPlaces = SystemFonts.Here();
        var fontSearch = Task.Run(() => SystemFonts.Find(fontPlaces));

        var dataDir = bench?.DataDirectory ?? DataFolders.PersistentDataPath();
        // Before the log or any other file of the folder is opened: a refused copy touches nothing.
        using var folderLock = DataFolderLock.TryTake(dataDir, out var lockWarning);
        if (folderLock == null)
        {
            StartFailure.Report($"Tubeshift is already running on the data folder {dataDir}; switch to that window, or close it first.", null, box: bench == null);
            return AlreadyRunning;
        }
        // The window and its graphics device take most of the start; the engine and the game are built beside
        // them. The window is shown only once the game runs, so a start that fails below never shows it.
        var ready = Task.Run(() => Prepare(options, dataDir, lockWarning, warmup, fontSearch, bench, addScenes));
        TubeshiftGame? game = null;
        Exception? windowFailure = null;
        // Measurement runs always open at the asked size and keep nothing.
        try { game = new TubeshiftGame(options, bench == null ? dataDir : null, bench); }
        catch (Exception e) { windowFailure = e; }
        bench?.Mark("window");
        using var _ = game;
        var start = ready.GetAwaiter().GetResult();
        var engine = start.Engine;
        if (game != null && bench == null && DisplayCheck.OffScreen(Environment.GetEnvironmentVariable) is string offScreen)
        {
            StartFailure.Report(offScreen, engine.Log);
            engine.Log.Close();
            return NoDisplay;
        }
        if (start.Fonts == null)
        {
            StartFailure.Report("Tubeshift needs a system font to draw its text, and none was found. " + SystemFonts.InstallHint(fontPlaces), engine.Log, box: bench == null);
            engine.Log.Close();
            return MissingFont;
        }

        try
        {
            var failure = start.Failure ?? windowFailure;
            if (failure != null)
            {
                engine.Log.Exception(failure, "the desktop host");
                StartFailure.Report(StartFailure.Explain(failure, options.LogFile ?? Path.Combine(dataDir, "tubeshift.log")), engine.Log, box: bench == null);
                return Crash;
            }
            var scene = start.Scene!;
            if (!engine.Scenes.Has(scene))
            {
                engine.Log.Error($"There is no scene named '{scene}'. Scenes: {string.Join(", ", engine.Scenes.Names)}.");
                return UsageError;
            }
            game!.Attach(engine, scene, start.Text!);
            using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; game.RequestQuit(); });
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx => { ctx.Cancel = true; game.RequestQuit(); });
            // The terminal it was started from closed: a quit like any other, progress kept.
            using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, ctx => { ctx.Cancel = true; game.RequestQuit(); });
            engine.Log.Announce($"Tubeshift {GameVersion.Text} starting: scene '{scene}', window {game.StartSize.Width}x{game.StartSize.Height}, data in {dataDir}");
            game.Play();
            if (engine.Preferences.IsDirty) engine.Preferences.Save();
            if (bench != null) return bench.Finish();
            engine.Log.Info($"Tubeshift stopped after {engine.Clock.FrameCount} frames (exit code {game.ExitCode}).");
            return game.ExitCode;
        }
        catch (Exception e)
        {
            engine.Log.Exception(e, "the desktop host");
            StartFailure.Report(StartFailure.Explain(e, options.LogFile ?? Path.Combine(dataDir, "tubeshift.log")), engine.Log, box: bench == null,
                title: game is { Updated: true } ? StartFailure.StoppedTitle : StartFailure.Title);
            return Crash;
        }
        finally
        {
            engine.Log.Close();
        }
    }

    /// <summary>What the window waits for: the engine, the font, the game installed and the scene to open first.</summary>
    private sealed record Start(GameEngine Engine, SystemFonts.Faces? Fonts, string? Scene, TextRenderer? Text, Exception? Failure);

    /// <summary>Runs on a worker while the main thread opens the window; the engine is the main thread's once it returns.</summary>
    private static Start Prepare(HostOptions options, string dataDir, string? lockWarning, Task warmup, Task<SystemFonts.Faces?> fontSearch,
        IHostHooks? bench, Action<GameEngine>? addScenes)
    {
        var engine = new GameEngine(new EngineOptions
        {
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            LogToConsole = true,
            VerboseConsole = options.Verbose,
            LogFile = options.LogFile ?? Path.Combine(dataDir, "tubeshift.log"),
            PreferenceStorage = new FilePreferenceStorage(Path.Combine(dataDir, "prefs.json")),
            PersistentDataPath = dataDir,
            ForcedReachability = ReadNetworkOverride(out var networkWarning),
        });
        if (networkWarning != null) engine.Log.Warning(networkWarning);
        if (lockWarning != null) engine.Log.Warning(lockWarning);
        // The simulated services of a free-to-play game (ads, consent, remote values, analytics, links, sharing).
        Tubeshift.Platform.PlatformServices.Install(engine, Tubeshift.Platform.PlatformSettings.FromEnvironment());
        bench?.Mark("engine");
        warmup = Task.WhenAll(warmup, StartupWarmup.PaintSkinInUse(engine));
        StartupWarmup.ReportFailure(warmup, engine);
        var fonts = fontSearch.GetAwaiter().GetResult();
        bench?.Mark("fonts");
        if (fonts == null) return new Start(engine, null, null, null, null);
        try
        {
            var scene = Tubeshift.GameSetup.Install(engine, options.Scene);
            addScenes?.Invoke(engine);
            if (bench != null)
            {
                bench.Mark("installed");
                scene = bench.Prepare(engine, scene);
            }
            // Reads and parses the font files; its glyph pages are made on the main thread as text is drawn.
            var text = new TextRenderer(fonts);
            return new Start(engine, fonts, scene, text, null);
        }
        catch (Exception e)
        {
            return new Start(engine, fonts, null, null, e);
        }
    }

    private static NetworkReachability? ReadNetworkOverride(out string? warning)
    {
        warning = null;
        var value = Environment.GetEnvironmentVariable("TUBESHIFT_NETWORK");
        switch (value?.Trim().ToLowerInvariant())
        {
            case null or "":
                return null;
            case "online":
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            case "offline":
                return NetworkReachability.NotReachable;
            default:
                warning = $"TUBESHIFT_NETWORK='{value}' is neither 'online' nor 'offline'; following the machine's network.";
                return null;
        }
    }
}
