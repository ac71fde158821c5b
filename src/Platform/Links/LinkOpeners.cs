using System.ComponentModel;
using System.Diagnostics;
using Tubeshift.Engine;
using Tubeshift.Engine.Services;

namespace Tubeshift.Platform.Links;

/// <summary>
/// Which links may leave the game: absolute http and https addresses without characters a shell or a browser
/// launcher could read as commands. A store link "market://details?id=X" becomes the store's web page.
/// </summary>
public static class LinkPolicy
{
    public const int MaxLength = 2048;
    public const string StoreWebPage = "https://play.google.com/store/apps/details?id=";

    // Quotes, command separators, substitutions, redirections, escapes and whitespace: none belongs in a link we open.
    private const string Forbidden = "\"'`$;|<>\\{}^";

    /// <summary>The address to open, or false with the reason it is refused.</summary>
    public static bool TryPrepare(Uri? uri, out string url, out string reason)
    {
        url = "";
        if (uri == null) { reason = "no address"; return false; }
        if (!uri.IsAbsoluteUri) { reason = "not an absolute address"; return false; }
        var original = uri.OriginalString;
        if (original.Length > MaxLength) { reason = "the address is too long"; return false; }
        foreach (var c in original)
            if (char.IsControl(c) || char.IsWhiteSpace(c) || Forbidden.Contains(c)) { reason = $"the address holds the character '{Printable(c)}'"; return false; }

        if (uri.Scheme == "market")
        {
            if (!string.Equals(uri.Host, "details", StringComparison.OrdinalIgnoreCase) || !TryStoreId(uri.Query, out var id))
            {
                reason = "only store links of the form market://details?id=<app> are opened";
                return false;
            }
            url = StoreWebPage + id;
            reason = "";
            return true;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { reason = $"the scheme '{uri.Scheme}' is not http or https"; return false; }
        if (string.IsNullOrEmpty(uri.Host)) { reason = "the address names no host"; return false; }
        url = uri.AbsoluteUri;
        foreach (var c in url)
            if (Forbidden.Contains(c)) { reason = $"the address holds the character '{c}'"; return false; }
        reason = "";
        return true;
    }

    private static bool TryStoreId(string query, out string id)
    {
        id = "";
        if (!query.StartsWith("?id=", StringComparison.Ordinal)) return false;
        var value = query[4..];
        int amp = value.IndexOf('&');
        if (amp >= 0) value = value[..amp];
        if (value.Length == 0 || value.Length > 255) return false;
        foreach (var c in value)
            if (!char.IsAsciiLetterOrDigit(c) && c != '.' && c != '_') return false;
        id = value;
        return true;
    }

    private static string Printable(char c) => char.IsControl(c) || char.IsWhiteSpace(c) ? $"U+{(int)c:X4}" : c.ToString();
}

/// <summary>
/// Opens links in the system's browser without a shell: the platform's launcher (xdg-open, open, or the
/// Windows URL handler) is started directly with the address as one argument. A missing launcher is a failure
/// that is logged, never a crash. Every link opened is recorded in the engine's platform information.
/// </summary>
public sealed class SystemLinkOpener : ILinkOpener
{
    private readonly GameEngine _engine;
    private readonly Func<ProcessStartInfo, bool> _start;
    private readonly string? _launcher;

    /// <param name="launcher">The launcher program; null picks the platform's own.</param>
    /// <param name="start">Starts the process; tests pass their own to see what would run.</param>
    public SystemLinkOpener(GameEngine engine, string? launcher = null, Func<ProcessStartInfo, bool>? start = null)
    {
        _engine = engine;
        _launcher = launcher;
        _start = start ?? StartProcess;
    }

    public bool Open(Uri uri)
    {
        if (!LinkPolicy.TryPrepare(uri, out var url, out var reason))
        {
            _engine.Log.Warning($"Link refused ({reason}): {uri?.OriginalString}");
            return false;
        }
        var psi = StartInfo(url);
        bool started;
        try { started = _start(psi); }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException or FileNotFoundException)
        {
            _engine.Log.Error($"Link not opened: cannot start {psi.FileName} ({e.Message}).");
            return false;
        }
        if (!started)
        {
            _engine.Log.Error($"Link not opened: {psi.FileName} did not start.");
            return false;
        }
        _engine.Platform.RecordOpenedLink(url);
        _engine.Log.Info("Link opened: " + url);
        return true;
    }

    /// <summary>The process that opens <paramref name="url"/>: no shell, the address as a single argument.</summary>
    public ProcessStartInfo StartInfo(string url)
    {
        ProcessStartInfo psi;
        if (_launcher != null) { psi = new ProcessStartInfo(_launcher); psi.ArgumentList.Add(url); }
        else if (OperatingSystem.IsWindows())
        {
            psi = new ProcessStartInfo("rundll32.exe");
            psi.ArgumentList.Add("url.dll,FileProtocolHandler");
            psi.ArgumentList.Add(url);
        }
        else
        {
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open");
            psi.ArgumentList.Add(url);
        }
        psi.UseShellExecute = false;
        psi.CreateNoWindow = true;
        return psi;
    }

    private static bool StartProcess(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p != null;
    }
}

/// <summary>Checks links like the system opener and records them without opening anything (headless runs and tests).</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    private readonly GameEngine _engine;
    private readonly List<string> _opened = new();
    private readonly List<string> _refused = new();

    public RecordingLinkOpener(GameEngine engine) => _engine = engine;

    public IReadOnlyList<string> Opened => _opened;
    public IReadOnlyList<string> Refused => _refused;

    public bool Open(Uri uri)
    {
        if (!LinkPolicy.TryPrepare(uri, out var url, out var reason))
        {
            _refused.Add(uri?.OriginalString ?? "");
            _engine.Log.Warning($"Link refused ({reason}): {uri?.OriginalString}");
            return false;
        }
        _opened.Add(url);
        _engine.Platform.RecordOpenedLink(url);
        _engine.Log.Info("Link recorded (not opened): " + url);
        return true;
    }
}
