using System.Collections.Concurrent;
using System.Net.NetworkInformation;

namespace Tubeshift.Engine;

/// <summary>
/// Storage for the game's static state (singleton instances, static events) kept per engine, so that engines
/// side by side in one process never see each other's statics.
/// </summary>
public sealed class PerEngineStatics
{
    private static int _nextId;
    private object?[] _slots = new object?[64];

    private static class Id<T>
    {
        public static readonly int Value = Interlocked.Increment(ref _nextId);
    }

    public T? Get<T>() where T : class
    {
        int id = Id<T>.Value;
        return id < _slots.Length ? (T?)_slots[id] : null;
    }

    public void Set<T>(T? value) where T : class
    {
        int id = Id<T>.Value;
        if (id >= _slots.Length) Array.Resize(ref _slots, Math.Max(id + 1, _slots.Length * 2));
        _slots[id] = value;
    }

    /// <summary>The holder of type T, made on first use.</summary>
    public T GetOrCreate<T>() where T : class, new()
    {
        var v = Get<T>();
        if (v != null) return v;
        v = new T();
        Set(v);
        return v;
    }
}

/// <summary>Per-engine static slot for a value of type T (for the game's static fields and events).</summary>
public static class EngineStatic<T> where T : class
{
    public static T? Value
    {
        get => GameEngine.CurrentOrNull?.Statics.Get<T>();
        set => GameEngine.Current.Statics.Set(value);
    }
}

/// <summary>Work posted from other threads (service callbacks), run at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    internal void Drain(EngineLog log)
    {
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { log.Exception(e, "main-thread callback"); }
        }
    }
}

/// <summary>The engine's random source: integer draws are half-open, float draws closed.</summary>
public sealed class RandomSource
{
    private Random _random = new();

    public void Seed(int seed) => _random = new Random(seed);

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => Scale(ToUnit(_random.Next(0, int.MaxValue)), min, max);

    // Next(0, int.MaxValue) tops out at int.MaxValue - 1, which must map to exactly 1 for the range to be closed.
    internal static double ToUnit(int draw) => Math.Min(1.0, draw / (double)(int.MaxValue - 1));

    internal static float Scale(double unit, float min, float max)
    {
        float f = (float)(min + (max - min) * unit);
        // Rounding to float may step just outside the range.
        return min <= max ? Math.Clamp(f, min, max) : Math.Clamp(f, max, min);
    }

    public float Value => Range(0f, 1f);
}

/// <summary>Static access to the running engine's random source.</summary>
public static class Rand
{
    public static int Range(int min, int max) => GameEngine.Current.Random.Range(min, max);
    public static float Range(float min, float max) => GameEngine.Current.Random.Range(min, max);
    public static float Value => GameEngine.Current.Random.Value;
}

/// <summary>The window or screen the game draws to, in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
}

public static class Screen
{
    public static int Width => GameEngine.Current.Screen.Width;
    public static int Height => GameEngine.Current.Screen.Height;
}

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

public enum NetworkReachability { NotReachable = 0, ReachableViaCarrierDataNetwork = 1, ReachableViaLocalAreaNetwork = 2 }

/// <summary>Opens links in the system's browser; the host supplies the real one.</summary>
public interface ILinkOpener
{
    bool Open(Uri uri);
}

/// <summary>Facts about the machine and the platform's actions: network, folders, links, quitting.</summary>
public sealed class PlatformInfo
{
    private NetworkReachability? _forced;
    private readonly List<string> _openedLinks = new();

    internal PlatformInfo(EngineOptions options)
    {
        RuntimePlatform = options.RuntimePlatform;
        _forced = options.ForcedReachability;
        PersistentDataPath = options.PersistentDataPath ?? DataFolders.PersistentDataPath();
        TemporaryCachePath = options.TemporaryCachePath ?? DataFolders.TemporaryCachePath();
    }

    public RuntimePlatform RuntimePlatform { get; set; }
    public string AppVersion { get; set; } = "1.0.0";
    public string AppIdentifier { get; set; } = "com.tubeshift.game";
    public string PersistentDataPath { get; set; }
    public string TemporaryCachePath { get; set; }
    public ILinkOpener? LinkOpener { get; set; }

    /// <summary>Links the game asked to open, in order (for tests and the log).</summary>
    public IReadOnlyList<string> OpenedLinks => _openedLinks;

    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }

    /// <summary>Forces online or offline; null follows the machine.</summary>
    public NetworkReachability? ForcedReachability
    {
        get => _forced;
        set => _forced = value;
    }

    public NetworkReachability Reachability => _forced ?? MachineReachability();

    public bool IsOnline => Reachability != NetworkReachability.NotReachable;

    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>Screenshot paths the game asked the host to write after drawing this frame.</summary>
    public ConcurrentQueue<string> ScreenshotRequests { get; } = new();

    public void CaptureScreenshot(string path) => ScreenshotRequests.Enqueue(path);

    public void RecordOpenedLink(string url) => _openedLinks.Add(url);

    public static RuntimePlatform DetectPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer :
        OperatingSystem.IsAndroid() ? RuntimePlatform.Android : RuntimePlatform.LinuxPlayer;

    private static long _lastCheck = -1;
    private static NetworkReachability _cached;

    private static NetworkReachability MachineReachability()
    {
        // Asking the OS every frame is costly; once a second is plenty for a game.
        long now = Environment.TickCount64;
        if (_lastCheck >= 0 && now - _lastCheck < 1000) return _cached;
        _lastCheck = now;
        bool up;
        try
        {
            up = false;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                up = true;
                break;
            }
        }
        catch (NetworkInformationException) { up = false; }
        _cached = up ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        return _cached;
    }
}

/// <summary>Static access to the running engine's platform.</summary>
public static class Platform
{
    public static PlatformInfo Info => GameEngine.Current.Platform;
    public static NetworkReachability Reachability => GameEngine.Current.Platform.Reachability;
    public static RuntimePlatform RuntimePlatform => GameEngine.Current.Platform.RuntimePlatform;
    public static string PersistentDataPath => GameEngine.Current.Platform.PersistentDataPath;
    public static string TemporaryCachePath => GameEngine.Current.Platform.TemporaryCachePath;
    public static void Quit(int code = 0) => GameEngine.Current.Platform.Quit(code);
}

/// <summary>Where the game keeps its files: XDG folders on Linux, the usual places elsewhere.</summary>
public static class DataFolders
{
    public const string AppFolderName = "Tubeshift";

    public static string PersistentDataPath()
    {
        var overridden = Environment.GetEnvironmentVariable("TUBESHIFT_DATA_DIR");
        if (!string.IsNullOrEmpty(overridden)) return overridden;
        string baseDir;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        else
        {
            baseDir = Environment.GetEnvironmentVariable("XDG_DATA_HOME") ?? "";
            if (baseDir.Length == 0) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(baseDir, AppFolderName);
    }

    public static string TemporaryCachePath()
    {
        var overridden = Environment.GetEnvironmentVariable("TUBESHIFT_CACHE_DIR");
        if (!string.IsNullOrEmpty(overridden)) return overridden;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return Path.Combine(Path.GetTempPath(), AppFolderName);
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME") ?? "";
        if (xdg.Length == 0) xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(xdg, AppFolderName);
    }
}
