using System.Collections.Concurrent;
using System.Net.NetworkInformation;

namespace Tubeshift.Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

public enum NetworkReachability { NotReachable = 0, ReachableViaCarrierDataNetwork = 1, ReachableViaLocalAreaNetwork = 2 }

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

    /// <summary>Links the game asked to open, in order (for tests and the log).</summary>
    public IReadOnlyList<string> OpenedLinks => _openedLinks;

    /// <summary>The game's window is minimised or off the screen (the host says so every frame): nobody is watching.</summary>
    public bool WindowHidden { get; set; }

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

    /// <summary>The host's answer to a screenshot request: the path, and why it failed (null when it was written).</summary>
    public event Action<string, string?>? ScreenshotFinished;

    /// <summary>Called by the host, on the main thread, once it has written (or failed to write) a requested screenshot.</summary>
    public void ReportScreenshot(string path, string? error) => ScreenshotFinished?.Invoke(path, error);

    public void RecordOpenedLink(string url) => _openedLinks.Add(url);

    public static RuntimePlatform DetectPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer :
        OperatingSystem.IsAndroid() ? RuntimePlatform.Android : RuntimePlatform.LinuxPlayer;

    private long _lastCheck = -1;
    private NetworkReachability _cached;

    /// <summary>Whether the machine has a network interface up; tests replace it.</summary>
    internal Func<bool> NetworkUp { get; set; } = AnyInterfaceUp;

    private NetworkReachability MachineReachability()
    {
        // Asking the OS every frame is costly; once a second is plenty for a game.
        long now = Environment.TickCount64;
        if (_lastCheck >= 0 && now - _lastCheck < 1000) return _cached;
        _lastCheck = now;
        _cached = NetworkUp() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        return _cached;
    }

    private static bool AnyInterfaceUp()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback) return true;
            return false;
        }
        catch (NetworkInformationException) { return false; }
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
