using System.Diagnostics;

namespace Tubeshift.Desktop;

/// <summary>Finds a sans-serif font (and its bold face when there is one) installed on this machine.</summary>
public static class SystemFonts
{
    public sealed record Faces(string Regular, string? Bold);

    public static string InstallHint =>
        OperatingSystem.IsLinux()
            ? "Install a font and fontconfig (Debian/Ubuntu: sudo apt-get install fonts-dejavu-core fontconfig)."
            : OperatingSystem.IsWindows()
                ? "No usable .ttf font was found in %WINDIR%\\Fonts (Segoe UI or Arial)."
                : "No usable .ttf font was found in /System/Library/Fonts or /Library/Fonts (Arial or Helvetica).";

    /// <summary>The faces to use, or null when none is installed.</summary>
    public static Faces? Find()
    {
        if (OperatingSystem.IsWindows())
        {
            var dir = Path.Combine(Environment.GetEnvironmentVariable("WINDIR") ?? @"C:\Windows", "Fonts");
            return Pick(dir, ["segoeui.ttf", "arial.ttf", "tahoma.ttf"], ["segoeuib.ttf", "arialbd.ttf", "tahomabd.ttf"]);
        }
        if (OperatingSystem.IsMacOS())
        {
            foreach (var dir in new[] { "/System/Library/Fonts/Supplemental", "/Library/Fonts", "/System/Library/Fonts" })
            {
                var f = Pick(dir, ["Arial.ttf", "Helvetica.ttf", "Verdana.ttf"], ["Arial Bold.ttf", "Verdana Bold.ttf"]);
                if (f != null) return f;
            }
            return null;
        }
        var regular = FcMatch("sans-serif") ?? FirstExisting(
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans.ttf");
        if (regular == null) return null;
        var bold = FcMatch("sans-serif:bold") ?? FirstExisting(Path.Combine(Path.GetDirectoryName(regular)!, "DejaVuSans-Bold.ttf"));
        return new Faces(regular, bold == regular ? null : bold);
    }

    private static Faces? Pick(string dir, string[] regulars, string[] bolds)
    {
        string? regular = null, bold = null;
        foreach (var r in regulars) if ((regular = Existing(Path.Combine(dir, r))) != null) break;
        if (regular == null) return null;
        foreach (var b in bolds) if ((bold = Existing(Path.Combine(dir, b))) != null) break;
        return new Faces(regular, bold);
    }

    private static string? FirstExisting(params string[] paths)
    {
        foreach (var p in paths) if (Existing(p) != null) return p;
        return null;
    }

    private static string? Existing(string path) => File.Exists(path) ? path : null;

    /// <summary>Asks fontconfig for the file of a pattern; null when fontconfig is missing or answers nothing usable.</summary>
    private static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            string file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(5000);
            // The rasteriser reads TrueType and OpenType outlines; a bitmap or collection file is no use.
            bool usable = file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            return usable && File.Exists(file) ? file : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
