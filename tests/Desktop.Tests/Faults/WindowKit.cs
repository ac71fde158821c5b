using System.Diagnostics;
using System.Net;
using System.Numerics;
using System.Text.Json;
using Tubeshift.Core;
using Tubeshift.Desktop.Tests.Support;
using Tubeshift.Engine;
using Tubeshift.Engine.Testing;
using Tubeshift.Engine.UI;
using Tubeshift.Platform;
using Tubeshift.UI;

namespace Tubeshift.Desktop.Tests.Faults;

/// <summary>
/// A headless copy of the game, platform services included, at the window's size: it is stepped to the same
/// screens as the real window and says where to click. Positions never come from hard-coded pixels.
/// </summary>
internal sealed class Twin : HeadlessCopy
{
    public Twin(int width, int height, IReadOnlyDictionary<string, int>? preferences = null, PlatformSettings? settings = null)
        : base(width, height)
    {
        if (preferences != null)
            foreach (var kv in preferences) H.Engine.Preferences.SetInt(kv.Key, kv.Value);
        PlatformServices.Install(H.Engine, settings ?? PlatformSettings.ForTests());
        GameSetup.Install(H.Engine);
    }

    public Twin Open(string scene, int frames = 1)
    {
        H.Engine.Scenes.LoadImmediately(scene);
        H.Step(frames);
        return this;
    }

    public SceneObject Object(string name) => H.Object(name);

    /// <summary>Steps frames, with real time passing between them, until <paramref name="condition"/> holds (for network answers).</summary>
    public void StepUntilAnswered(Func<bool> condition, string what, TimeSpan? timeout = null)
    {
        var limit = DateTime.UtcNow + (timeout ?? GameSession.DefaultTimeout);
        while (true)
        {
            H.Engine.MakeCurrent();
            if (condition()) return;
            if (DateTime.UtcNow > limit) throw new TimeoutException($"The twin waited in vain for {what}.");
            H.Step();
            Thread.Sleep(5);
        }
    }

    /// <summary>The screen pixel at the centre of the named widget (a slash path below <paramref name="under"/> when given).</summary>
    public (int X, int Y) Centre(string name, SceneObject? under = null)
    {
        H.Engine.MakeCurrent();
        var o = under == null ? H.Object(name) : under.Find(name) ?? throw new InvalidOperationException($"No '{name}' under '{under.Name}'.");
        return Centre(o);
    }

    /// <summary>Taps the widget here too and runs frames until the twin has settled like the window will.</summary>
    public (int X, int Y) Tap(string name, int settleFrames = 60, SceneObject? under = null) => TapAt(Centre(name, under), settleFrames);

    /// <summary>The screen rectangle of tube <paramref name="i"/>'s glass.</summary>
    public RectF TubeRect(int i)
    {
        var tube = Board.Holders[i];
        var camera = H.Engine.MainCamera!;
        var p = tube.Position;
        var box = tube.GetComponent<BoxCollider2D>()!;
        var a = camera.WorldToScreenPoint(new Vector3(p.X + box.Offset.X - box.Size.X / 2, p.Y + box.Offset.Y - box.Size.Y / 2, 0));
        var b = camera.WorldToScreenPoint(new Vector3(p.X + box.Offset.X + box.Size.X / 2, p.Y + box.Offset.Y + box.Size.Y / 2, 0));
        return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>Taps tube <paramref name="i"/> here too, so the twin's board follows the window's.</summary>
    public (int X, int Y) TapTube(int i)
    {
        var p = Tube(i);
        H.TapScreen(new Vector2(p.X, p.Y));
        return p;
    }

    public void Resize(int width, int height)
    {
        H.Resize(width, height);
        H.Step(2);
    }
}

/// <summary>A data folder with a preference file written beforehand; it can be locked against every write, even root's.</summary>
internal sealed class DataFolder : IDisposable
{
    private bool _locked;

    public DataFolder(IReadOnlyDictionary<string, int> ints)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tubeshift-window-tests", "faults-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        var doc = new Dictionary<string, object> { ["version"] = 1, ["ints"] = ints, ["strings"] = new Dictionary<string, string>() };
        File.WriteAllText(Prefs, JsonSerializer.Serialize(doc));
    }

    public string Path { get; }
    public string Prefs => System.IO.Path.Combine(Path, "prefs.json");

    /// <summary>The integers of the preference file as the game's own storage reads it, and what that read logged.</summary>
    public (PreferenceStore Store, IReadOnlyList<LogEntry> Log) Read()
    {
        var log = new EngineLog(false, null);
        var store = new PreferenceStore(new FilePreferenceStorage(Prefs), log);
        return (store, log.Entries);
    }

    /// <summary>No file may be made, changed or removed in the folder (root ignores modes, so root gets the immutable flag).</summary>
    public void Lock()
    {
        if (IsRoot) Run("chattr", "+i", Path);
        else Run("chmod", "a-w", Path);
        _locked = true;
    }

    public void Unlock()
    {
        if (!_locked) return;
        if (IsRoot) Run("chattr", "-i", Path);
        else Run("chmod", "u+w", Path);
        _locked = false;
    }

    public void Dispose()
    {
        Unlock();
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static bool IsRoot => Environment.UserName == "root";

    private static void Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed: {err}");
    }
}

/// <summary>
/// An HTTP server on the loopback interface whose answers a test scripts per path: a body, an error status, an
/// endless or huge body, or no answer at all. Requests are handled in parallel, so a hanging one blocks nothing.
/// </summary>
internal sealed class Loopback : IDisposable
{
    private readonly HttpListener _listener;
    private readonly Dictionary<string, Func<HttpListenerContext, Task>> _routes = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<string> _requests = new();

    public Loopback()
    {
        // A free port: bind, note it, give it back, then listen on it. Another process may take it in between,
        // so a port found busy is swapped for a fresh one.
        for (int attempt = 0; ; attempt++)
        {
            var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                listener.Start();
                _listener = listener;
                break;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                try { listener.Close(); }
                catch (Exception e) when (e is ObjectDisposedException or HttpListenerException) { }
            }
        }
        _ = Task.Run(Serve);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Paths asked for so far, in order.</summary>
    public IReadOnlyList<string> Requests
    {
        get { lock (_requests) return _requests.ToArray(); }
    }

    public Loopback Route(string path, Func<HttpListenerContext, Task> answer)
    {
        lock (_routes) _routes[path] = answer;
        return this;
    }

    public Loopback Text(string path, string body, string type = "application/json") => Route(path, c => Write(c, 200, type, System.Text.Encoding.UTF8.GetBytes(body)));

    public Loopback Bytes(string path, byte[] body, string type) => Route(path, c => Write(c, 200, type, body));

    public Loopback Status(string path, int status) => Route(path, c => Write(c, status, "text/plain", "no"u8.ToArray()));

    /// <summary>Accepts the request and never answers (until the server stops).</summary>
    public Loopback Hang(string path) => Route(path, async c =>
    {
        try { await Task.Delay(Timeout.Infinite, _stop.Token); }
        catch (OperationCanceledException) { }
        c.Response.Abort();
    });

    /// <summary>An answer of <paramref name="megabytes"/> MB without a declared length, sent as fast as it is read.</summary>
    public Loopback Huge(string path, int megabytes, string type) => Route(path, async c =>
    {
        c.Response.StatusCode = 200;
        c.Response.ContentType = type;
        c.Response.SendChunked = true;
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)'{');
        try
        {
            for (int i = 0; i < megabytes * 16 && !_stop.IsCancellationRequested; i++) await c.Response.OutputStream.WriteAsync(chunk, _stop.Token);
            c.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or OperationCanceledException or ObjectDisposedException) { }
    });

    /// <summary>A body that trickles: one byte every <paramref name="byteEvery"/>.</summary>
    public Loopback Slow(string path, byte[] body, string type, TimeSpan byteEvery) => Route(path, async c =>
    {
        c.Response.StatusCode = 200;
        c.Response.ContentType = type;
        c.Response.ContentLength64 = body.Length;
        try
        {
            foreach (var b in body)
            {
                await c.Response.OutputStream.WriteAsync(new[] { b }, _stop.Token);
                await c.Response.OutputStream.FlushAsync(_stop.Token);
                await Task.Delay(byteEvery, _stop.Token);
            }
            c.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or OperationCanceledException or ObjectDisposedException) { }
    });

    private static async Task Write(HttpListenerContext c, int status, string type, byte[] body)
    {
        try
        {
            c.Response.StatusCode = status;
            c.Response.ContentType = type;
            c.Response.ContentLength64 = body.Length;
            await c.Response.OutputStream.WriteAsync(body);
            c.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext c;
            try { c = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            var path = c.Request.Url?.AbsolutePath ?? "";
            lock (_requests) _requests.Add(path);
            Func<HttpListenerContext, Task>? answer;
            lock (_routes) _routes.TryGetValue(path, out answer);
            _ = Task.Run(() => answer != null ? answer(c) : Write(c, 404, "text/plain", "not here"u8.ToArray()));
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); }
        // The managed listener looks its port up again while closing and reports it busy when another process
        // has since bound it; the server is gone either way.
        catch (Exception e) when (e is ObjectDisposedException or HttpListenerException) { }
    }
}

/// <summary>Small shared pieces of the window fault tests.</summary>
internal static class WindowKit
{
    public const int Width = 540, Height = 960;

    /// <summary>Written when a panel has finished showing.</summary>
    public const string PanelShown = "COMPLETADO NIVEL";

    /// <summary>
    /// How long a click may take to show before it is taken for eaten and made again. A repeat of a click that
    /// was only slow undoes it (a second tap puts the ball back), so this is long enough for a machine under heavy
    /// load; it is spent only when a click really was eaten.
    /// </summary>
    public static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(8);

    /// <summary>Written when a tube lifts its ball.</summary>
    public const string Lifted = "0";

    /// <summary>A returning player who has answered every prompt, with two Easy levels done and sound on.</summary>
    public static Dictionary<string, int> ReturningPlayer() => new()
    {
        ["IsFirstTime"] = 0,
        ["Easy_Level_Complete"] = 2,
        ["IsSoundEnable"] = 1,
        ["ConsentActive"] = 1,
        ["disclaimer"] = 1,
        ["YaValorado"] = 1,
        ["Rated"] = 1,
    };

    public static GameSessionOptions Options(string dataFolder, params string[] args)
    {
        var o = new GameSessionOptions();
        o.Args.AddRange(["--size", $"{Width}x{Height}"]);
        o.Args.AddRange(args);
        o.Environment["TUBESHIFT_DATA_DIR"] = dataFolder;
        o.Environment["TUBESHIFT_NETWORK"] = "online";
        o.Environment["TUBESHIFT_LINKS"] = "record";
        return o;
    }

    /// <summary>Error lines of the game's log file.</summary>
    public static string[] Errors(GameSession game) => File.ReadAllLines(game.LogFile).Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToArray();

    /// <summary>Whether the pixel is close to <paramref name="colour"/> (each channel within <paramref name="tolerance"/>).</summary>
    public static bool Near((byte R, byte G, byte B) p, Color colour, int tolerance = 40) =>
        Math.Abs(p.R - colour.r * 255) <= tolerance && Math.Abs(p.G - colour.g * 255) <= tolerance && Math.Abs(p.B - colour.b * 255) <= tolerance;

    /// <summary>Waits until the window shows the main menu's Play button where the twin puts it.</summary>
    public static void WaitForMenu(GameSession game, (int X, int Y) play, TimeSpan? timeout = null) =>
        game.CaptureWhen(img => img.Width > play.X && img.Height > play.Y && Near(img[play.X - 100, play.Y], Tubeshift.UI.Palette.Amber, 60),
            "the main menu's Play button", timeout ?? GameSession.DefaultTimeout);

    /// <summary>
    /// Clicks a tube and waits for the lift's log line; a click that a fading panel (or the loading screen) took is made again, so a
    /// slow machine only makes the run longer.
    /// </summary>
    public static void Lift(GameSession game, (int X, int Y) at)
    {
        int lifts = game.CountLines(Lifted);
        for (int attempt = 0; ; attempt++)
        {
            game.Click(at.X, at.Y);
            try
            {
                game.WaitUntil(() => game.CountLines(Lifted) > lifts, $"a ball lifted from the tube at {at}", RetryAfter);
                return;
            }
            catch (TimeoutException) when (attempt < 5) { }
        }
    }

    /// <summary>Clicks and waits until a panel has finished showing.</summary>
    public static void ClickForPanel(GameSession game, (int X, int Y) at, TimeSpan? timeout = null)
    {
        int shown = game.CountLines(PanelShown);
        game.Click(at.X, at.Y);
        game.WaitUntil(() => game.CountLines(PanelShown) > shown, $"a panel shown after the click at {at}", timeout);
    }
}
