using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tubeshift.Desktop.Tests.Support;

/// <summary>How a real-window session starts the game.</summary>
public sealed class GameSessionOptions
{
    /// <summary>Arguments for the game (a log file inside the session's folder is always added).</summary>
    public List<string> Args { get; } = new();

    /// <summary>Extra environment for the game, e.g. TUBESHIFT_NETWORK.</summary>
    public Dictionary<string, string> Environment { get; } = new();

    /// <summary>When false OpenAL finds no device at all, as on a machine without sound hardware.</summary>
    public bool AudioDevice { get; set; } = true;

    /// <summary>The console echoes every log line (tests wait on them); false shows what a player's terminal shows.</summary>
    public bool Verbose { get; set; } = true;

    /// <summary>Runs the test host with the demo scene open instead of the game's own first scene.</summary>
    public bool Demo { get; set; }

    /// <summary>Another program built on the host to run instead of the game (the measurement mode).</summary>
    public string? Program { get; set; }

    /// <summary>The game logs its frame count this often, for waits on its own clock (see <see cref="GameSession.WaitForFramesAfter"/>).</summary>
    public int FrameMarks { get; set; }

    /// <summary>The virtual display offers no OpenGL at all, as on a machine without a graphics driver.</summary>
    public bool NoOpenGl { get; set; }

    /// <summary>A real stacking window manager (openbox) runs on the display: frames, placement, focus.</summary>
    public bool WindowManager { get; set; }
}

/// <summary>
/// One run of the real game in a virtual X display of its own: start it, wait for log lines, click and type
/// with xdotool, read the window's pixels, stop it cleanly. Sessions share nothing, so tests may run side by side.
/// </summary>
public sealed partial class GameSession : IDisposable
{
    /// <summary>
    /// How long a wait may last before it is called a hang. Only a guard: waits end as soon as their condition
    /// holds, and on a machine shared by many builds a window can take a minute to come up.
    /// </summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(90);

    /// <summary>Set to "log", the game notes a message box it would show instead of waiting on it.</summary>
    public const string MessageBoxVariable = "TUBESHIFT_MESSAGE_BOX";

    private readonly Process _xvfb;
    private readonly Process? _windowManager;
    private readonly Process _game;
    private readonly List<string> _output = new();
    private readonly int _frameMarks;
    private ulong _window;

    private GameSession(GameSessionOptions options)
    {
        Folder = Path.Combine(Path.GetTempPath(), "tubeshift-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        LogFile = Path.Combine(Folder, "game.log");
        WaveFile = Path.Combine(Folder, "sound.wav");
        _frameMarks = options.FrameMarks;
        _xvfb = StartXvfb(out var display, ScreenFor(options), options.NoOpenGl ? ["-extension", "GLX"] : []);
        Display = display;
        try
        {
            if (options.WindowManager) _windowManager = StartWindowManager();
            _game = StartGame(options);
        }
        catch
        {
            if (_windowManager != null) Kill(_windowManager);
            Kill(_xvfb);
            throw;
        }
    }

    /// <summary>The session's own folder: data folder, log, sound capture, screenshots.</summary>
    public string Folder { get; }
    public string Display { get; }
    public string LogFile { get; }

    /// <summary>Everything OpenAL played, as a wave file (complete only after a clean <see cref="Stop"/>).</summary>
    public string WaveFile { get; }

    public int? ExitCode => _game.HasExited ? _game.ExitCode : null;

    /// <summary>Where the game executable was copied by the build.</summary>
    public static string HostAssembly => Path.Combine(AppContext.BaseDirectory, "host", "Tubeshift.dll");

    /// <summary>The game's measurement mode (bench/GameBench), copied there by the build.</summary>
    public static string BenchAssembly => Path.Combine(AppContext.BaseDirectory, "benchhost", "Tubeshift.Bench.dll");

    /// <summary>The desktop host with the demo scene added (tests/DemoHost), copied there by the build.</summary>
    public static string DemoHostAssembly => Path.Combine(AppContext.BaseDirectory, "demohost", "Tubeshift.DemoHost.dll");

    /// <summary>The demo scene in the test host, with these arguments.</summary>
    public static GameSession StartDemo(params string[] args)
    {
        var o = new GameSessionOptions { Demo = true };
        o.Args.AddRange(args);
        return new GameSession(o);
    }

    public static GameSession Start(params string[] args)
    {
        var o = new GameSessionOptions();
        o.Args.AddRange(args);
        return new GameSession(o);
    }

    public static GameSession Start(GameSessionOptions options) => new(options);

    // ---------------- log ----------------

    /// <summary>Console lines so far (standard output and error, in arrival order).</summary>
    public IReadOnlyList<string> Output
    {
        get { lock (_output) return _output.ToArray(); }
    }

    public int CountLines(string exact)
    {
        lock (_output) return _output.Count(l => l == exact);
    }

    /// <summary>Waits until a console line equals <paramref name="exact"/>; fails with the output so far.</summary>
    public void WaitForLine(string exact, TimeSpan? timeout = null) =>
        WaitUntil(() => CountLines(exact) > 0, $"the line \"{exact}\"", timeout);

    /// <summary>Polls <paramref name="condition"/> until it holds; fails if the game exits or time runs out first.</summary>
    public void WaitUntil(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        var sw = Stopwatch.StartNew();
        var limit = timeout ?? DefaultTimeout;
        while (!condition())
        {
            if (_game.HasExited && !condition())
                throw new TimeoutException($"The game exited (code {_game.ExitCode}) before {what}.\n{Describe()}");
            if (sw.Elapsed > limit) throw new TimeoutException($"Waited {limit.TotalSeconds:0} s for {what} in vain.\n{Describe()}");
            Thread.Sleep(25);
        }
    }

    public string Describe() => "Game output:\n  " + string.Join("\n  ", Output.Where(l => FrameOf(l) < 0));

    // ---------------- the game's clock ----------------

    /// <summary>The frame a "Frame N." mark names, or -1 for any other line.</summary>
    private static long FrameOf(string line) =>
        line.StartsWith("Frame ", StringComparison.Ordinal) && line.EndsWith('.')
        && long.TryParse(line.AsSpan(6, line.Length - 7), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long n)
            ? n : -1;

    /// <summary>The last frame mark so far, or 0.</summary>
    private long LastMark()
    {
        lock (_output)
            for (int i = _output.Count - 1; i >= 0; i--)
                if (FrameOf(_output[i]) is >= 0 and var n) return n;
        return 0;
    }

    /// <summary>
    /// Waits until the game has stepped at least <paramref name="frames"/> frames (1/60 s of its clock each) after
    /// the last line equal to <paramref name="exact"/>: that line came before the next mark after the one before it.
    /// </summary>
    public void WaitForFramesAfter(string exact, int frames)
    {
        long before = -1;
        lock (_output)
        {
            int at = _output.FindLastIndex(l => l == exact);
            if (at < 0) throw new InvalidOperationException($"No line \"{exact}\" to count frames from.\n{Describe()}");
            for (int i = at - 1; i >= 0 && before < 0; i--) before = FrameOf(_output[i]);
        }
        WaitForFrame(Math.Max(before, 0) + MarkInterval + frames, $"{frames} frames after \"{exact}\"");
    }

    /// <summary>Waits until the game has stepped at least <paramref name="frames"/> frames after the last mark read now.</summary>
    public void WaitForFrames(int frames) => WaitForFrame(LastMark() + MarkInterval + frames, $"{frames} more frames");

    private int MarkInterval => _frameMarks > 0 ? _frameMarks : throw new InvalidOperationException("The session was started without FrameMarks.");

    private void WaitForFrame(long frame, string what) => WaitUntil(() => LastMark() >= frame, $"{what} (frame {frame})");

    // ---------------- window ----------------

    /// <summary>The game's window on the session's display (waits for it to be mapped).</summary>
    public ulong Window
    {
        get
        {
            if (_window != 0) return _window;
            var sw = Stopwatch.StartNew();
            while (true)
            {
                if (_game.HasExited) throw new InvalidOperationException($"The game exited (code {_game.ExitCode}) before its window appeared.\n{Describe()}");
                var (code, stdout) = Tool("xdotool", TimeSpan.FromSeconds(10), "search", "--onlyvisible", "--name", "^Tubeshift$");
                var first = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                if (code == 0 && first != null && ulong.TryParse(first.Trim(), out var id)) return _window = id;
                if (sw.Elapsed > DefaultTimeout) throw new TimeoutException($"No game window within {DefaultTimeout.TotalSeconds:0} s.\n{Describe()}");
                Thread.Sleep(50);
            }
        }
    }

    /// <summary>A press and release with no pause between them, at window pixel coordinates.</summary>
    public void Click(int x, int y) =>
        Xdotool("mousemove", "--window", Window.ToString(), x.ToString(), y.ToString(), "click", "1");

    /// <summary>A right-click at window pixel coordinates.</summary>
    public void RightClick(int x, int y) =>
        Xdotool("mousemove", "--window", Window.ToString(), x.ToString(), y.ToString(), "click", "3");

    /// <summary>Moves the pointer over the window, as a player's mouse would.</summary>
    public void MoveTo(int x, int y) => Xdotool("mousemove", "--window", Window.ToString(), x.ToString(), y.ToString());

    /// <summary>Turns the mouse wheel over the given point: positive notches scroll down, negative up.</summary>
    public void Wheel(int x, int y, int notches) =>
        Xdotool("mousemove", "--window", Window.ToString(), x.ToString(), y.ToString(), "click", "--repeat", Math.Abs(notches).ToString(), "--delay", "30", notches > 0 ? "5" : "4");

    /// <summary>Clicks <paramref name="count"/> times, <paramref name="delayMs"/> apart, as fast as a player's burst of clicks.</summary>
    public void ClickBurst(int x, int y, int count, int delayMs) =>
        Xdotool("mousemove", "--window", Window.ToString(), x.ToString(), y.ToString(), "click", "--repeat", count.ToString(), "--delay", delayMs.ToString(), "1");

    /// <summary>Taps a key by its X name ("space", "Escape", "a").</summary>
    public void Key(string name) => Xdotool("key", "--window", Window.ToString(), name);

    public void Resize(int width, int height) => Xdotool("windowsize", Window.ToString(), width.ToString(), height.ToString());

    /// <summary>Asks for the window to be minimised (iconified); false when nothing on the display can do that.</summary>
    public bool Minimize() => Tool("xdotool", TimeSpan.FromSeconds(10), "windowminimize", Window.ToString()).Code == 0;

    /// <summary>Takes the window off the screen, as minimising does on a display without a window manager.</summary>
    public void Unmap() => Xdotool("windowunmap", Window.ToString());

    /// <summary>Puts a window taken off the screen back (restore).</summary>
    public void Map() => Xdotool("windowmap", Window.ToString());

    public (int Width, int Height) WindowSize => X11.WindowSize(Display, Window);

    /// <summary>Where the window's client area stands on the screen, its size included (a frame around it not counted).</summary>
    public (int X, int Y, int Width, int Height) WindowBounds => X11.WindowBounds(Display, Window);

    /// <summary>Double-clicks a point of the screen (not of the window): a window manager's title bar maximises or restores so.</summary>
    public void DoubleClickScreen(int x, int y) => Xdotool("mousemove", x.ToString(), y.ToString(), "click", "--repeat", "2", "--delay", "80", "1");

    /// <summary>Moves the window as a player dragging it would (a manager places its frame there).</summary>
    public void MoveWindow(int x, int y) => Xdotool("windowmove", Window.ToString(), x.ToString(), y.ToString());

    /// <summary>
    /// A window of the display with exactly this title (a frame around it or not), or null. Read with xwininfo: xdotool's name
    /// search misses titles set only as UTF-8 (SDL's message box sets them so).
    /// </summary>
    public ulong? FindWindowTitled(string title)
    {
        var (code, tree) = Tool("xwininfo", TimeSpan.FromSeconds(10), "-root", "-tree", "-int");
        if (code != 0) return null;
        var quoted = " \"" + title + "\":";
        foreach (var line in tree.Split('\n'))
        {
            int at = line.IndexOf(quoted, StringComparison.Ordinal);
            if (at > 0 && ulong.TryParse(line.AsSpan(0, at).Trim(), out var id)) return id;
        }
        return null;
    }

    /// <summary>Taps a key in the given window (one not the game's own, such as a message box).</summary>
    public void KeyIn(ulong window, string name) => Xdotool("key", "--window", window.ToString(), name);

    /// <summary>What a window of the display shows now (any window, the game's own or not).</summary>
    public RgbImage CaptureOf(ulong window) => X11.CaptureWindow(Display, window);

    /// <summary>What the window shows now.</summary>
    public RgbImage Capture() => X11.CaptureWindow(Display, Window);

    /// <summary>Captures until the picture passes <paramref name="check"/> (the game may need a frame or two).</summary>
    public RgbImage CaptureWhen(Func<RgbImage, bool> check, string what, TimeSpan? timeout = null)
    {
        RgbImage? last = null;
        WaitUntil(() => check(last = Capture()), what, timeout);
        return last!;
    }

    /// <summary>The picture once two captures in a row are the same: whatever was moving has come to rest.</summary>
    public RgbImage CaptureSettled(string what, TimeSpan? timeout = null)
    {
        RgbImage? last = null, settled = null;
        WaitUntil(() =>
        {
            var now = Capture();
            if (last != null && now.SameAs(last)) settled = now;
            last = now;
            return settled != null;
        }, what, timeout);
        return settled!;
    }

    // ---------------- stopping ----------------

    /// <summary>Asks the game to quit (as a desktop does on log-out) and waits; returns its exit code.</summary>
    public int Stop(TimeSpan? timeout = null)
    {
        if (!_game.HasExited)
        {
            kill(_game.Id, 15);
            if (!_game.WaitForExit(timeout ?? DefaultTimeout))
            {
                Kill(_game);
                throw new TimeoutException($"The game did not stop after SIGTERM.\n{Describe()}");
            }
        }
        _game.WaitForExit();
        return _game.ExitCode;
    }

    /// <summary>Sends the game <paramref name="signal"/> (1 hang-up, 2 interrupt, 15 terminate), as a terminal or a desktop would.</summary>
    public void Signal(int signal) => kill(_game.Id, signal);

    /// <summary>Waits for the game to end by itself (after --exit-after, say); returns its exit code.</summary>
    public int WaitForExit(TimeSpan? timeout = null)
    {
        if (!_game.WaitForExit(timeout ?? DefaultTimeout))
        {
            Kill(_game);
            throw new TimeoutException($"The game did not exit by itself.\n{Describe()}");
        }
        _game.WaitForExit();
        return _game.ExitCode;
    }

    public void Dispose()
    {
        Kill(_game);
        if (_windowManager != null)
        {
            Kill(_windowManager);
            _windowManager.Dispose();
        }
        Kill(_xvfb);
        _game.Dispose();
        _xvfb.Dispose();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    // ---------------- plumbing ----------------

    /// <summary>The virtual screen: 1280 x 1024, or larger when the window asked for with --size would not fit it.</summary>
    private static string ScreenFor(GameSessionOptions options)
    {
        int w = 1280, h = 1024;
        int at = options.Args.IndexOf("--size");
        if (at >= 0 && at + 1 < options.Args.Count)
        {
            var parts = options.Args[at + 1].Split('x');
            if (parts.Length == 2 && int.TryParse(parts[0], out int sw) && int.TryParse(parts[1], out int sh))
                (w, h) = (Math.Max(w, sw), Math.Max(h, sh));
        }
        return $"{w}x{h}";
    }

    internal static Process StartXvfb(out string display, string screen = "1280x1024", string[]? extra = null)
    {
        // -displayfd picks a free display number and reports it once the server is ready.
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen + "x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        foreach (var a in extra ?? []) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("Xvfb is not installed; ./test.sh installs it (Debian/Ubuntu package xvfb).");
        }
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(DefaultTimeout) || string.IsNullOrWhiteSpace(line.Result))
        {
            Kill(p);
            throw new InvalidOperationException("Xvfb did not report a display.");
        }
        display = ":" + line.Result.Trim();
        return p;
    }

    /// <summary>Starts openbox on the session's display and waits until it manages the screen.</summary>
    private Process StartWindowManager()
    {
        var psi = new ProcessStartInfo("openbox") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = Display;
        // Its own settings and caches, none of the machine's.
        psi.Environment["HOME"] = Folder;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(Folder, "config");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(Folder, "cache-wm");
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("openbox is not installed; ./test.sh installs it (Debian/Ubuntu package openbox).");
        }
        p.OutputDataReceived += static (_, _) => { };
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var sw = Stopwatch.StartNew();
        // A manager announces itself on the root window once it has taken the screen.
        while (!Tool("xprop", TimeSpan.FromSeconds(10), "-root", "_NET_SUPPORTING_WM_CHECK").Output.Contains("window id", StringComparison.Ordinal))
        {
            if (p.HasExited || sw.Elapsed > DefaultTimeout)
            {
                Kill(p);
                throw new InvalidOperationException("openbox did not take the display.");
            }
            Thread.Sleep(25);
        }
        return p;
    }

    private Process StartGame(GameSessionOptions options)
    {
        var host = options.Program ?? (options.Demo ? DemoHostAssembly : HostAssembly);
        if (!File.Exists(host)) throw new FileNotFoundException("The game was not copied beside the tests; build the test project.", host);
        // Relative paths in the arguments (screenshots) land in the session's folder.
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Folder,
        };
        psi.ArgumentList.Add(host);
        if (options.Demo)
        {
            psi.ArgumentList.Add("--scene");
            psi.ArgumentList.Add(DemoHost.DemoScene.Name);
        }
        foreach (var a in options.Args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--log");
        psi.ArgumentList.Add(LogFile);
        if (options.Verbose) psi.ArgumentList.Add("--verbose");
        if (options.FrameMarks > 0)
        {
            if (!options.Verbose) throw new ArgumentException("Frame marks are read from the console, which shows them only when verbose.");
            psi.ArgumentList.Add("--frame-marks");
            psi.ArgumentList.Add(options.FrameMarks.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        var env = psi.Environment;
        env["DISPLAY"] = Display;
        env.Remove("WAYLAND_DISPLAY");
        env["SDL_VIDEODRIVER"] = "x11";
        env["TUBESHIFT_DATA_DIR"] = Path.Combine(Folder, "data");
        env["TUBESHIFT_CACHE_DIR"] = Path.Combine(Folder, "cache");
        var conf = Path.Combine(Folder, "alsoft.conf");
        // The wave backend gives OpenAL a device on any machine; without a file it has none to open.
        File.WriteAllText(conf, options.AudioDevice
            ? $"[general]\ndrivers=wave\n[wave]\nfile={WaveFile}\n"
            : "[general]\ndrivers=wave\n");
        env["ALSOFT_CONF"] = conf;
        // A message box would wait for a click nobody gives; the game only says it asked for one.
        env[MessageBoxVariable] = "log";
        foreach (var kv in options.Environment) env[kv.Key] = kv.Value;
        var p = Process.Start(psi)!;
        p.OutputDataReceived += OnOutput;
        p.ErrorDataReceived += OnOutput;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private void OnOutput(object sender, DataReceivedEventArgs e)
    {
        if (e.Data == null) return;
        lock (_output) _output.Add(e.Data);
    }

    private static string DotnetHost()
    {
        var self = System.Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
    }

    private void Xdotool(params string[] args)
    {
        var (code, output) = Tool("xdotool", TimeSpan.FromSeconds(10), args);
        if (code != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({code}): {output}");
    }

    private (int Code, string Output) Tool(string name, TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException($"{name} is not installed; ./test.sh installs it.");
        }
        using (p)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeout))
            {
                Kill(p);
                throw new TimeoutException($"{name} {string.Join(' ', args)} did not finish.");
            }
            return (p.ExitCode, stdout.Result + stderr.Result);
        }
    }

    internal static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);
}
