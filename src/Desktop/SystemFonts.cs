using System.Diagnostics;

namespace Tubeshift.Desktop;

/// <summary>Finds a sans-serif font (and its bold face when there is one) installed on this machine.</summary>
public static class SystemFonts
{
    public sealed record Faces(string Regular, string? Bold);

    public enum Os { Linux, Windows, MacOS }

    /// <summary>Where one platform keeps its fonts, and how to ask fontconfig (Linux) for a file.</summary>
    public sealed record Places(Os Os, IReadOnlyList<string> Folders, Func<string, string?>? FontConfig = null);

    // Families the rasteriser can read (single .ttf files, no .ttc collections), best first; each with its bold file.
    private static readonly (string Regular, string Bold)[] WindowsFamilies =
    {
        ("segoeui.ttf", "segoeuib.ttf"), ("arial.ttf", "arialbd.ttf"), ("tahoma.ttf", "tahomabd.ttf"), ("verdana.ttf", "verdanab.ttf"),
    };

    private static readonly (string Regular, string Bold)[] MacFamilies =
    {
        ("Arial.ttf", "Arial Bold.ttf"), ("Verdana.ttf", "Verdana Bold.ttf"), ("Tahoma.ttf", "Tahoma Bold.ttf"), ("Trebuchet MS.ttf", "Trebuchet MS Bold.ttf"),
    };

    private static readonly (string Regular, string Bold)[] LinuxFamilies =
    {
        ("DejaVuSans.ttf", "DejaVuSans-Bold.ttf"), ("LiberationSans-Regular.ttf", "LiberationSans-Bold.ttf"), ("NotoSans-Regular.ttf", "NotoSans-Bold.ttf"),
    };

    /// <summary>This machine's font places.</summary>
    public static Places Here()
    {
        if (OperatingSystem.IsWindows())
        {
            var system = Path.Combine(Environment.GetEnvironmentVariable("WINDIR") ?? @"C:\Windows", "Fonts");
            // Fonts a player installed for themselves only (Windows 10 and later).
            var own = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts");
            return new Places(Os.Windows, [system, own]);
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return new Places(Os.MacOS, ["/System/Library/Fonts/Supplemental", "/Library/Fonts", Path.Combine(home, "Library", "Fonts"), "/System/Library/Fonts"]);
        return new Places(Os.Linux,
            ["/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu", "/usr/share/fonts/truetype/liberation", "/usr/share/fonts/truetype/noto"],
            FcMatch);
    }

    /// <summary>The faces to use, or null when none is installed.</summary>
    public static Faces? Find() => Find(Here());

    public static Faces? Find(Places places)
    {
        if (places.Os == Os.Linux && places.FontConfig != null)
        {
            var regular = Usable(places.FontConfig("sans-serif"));
            if (regular != null)
            {
                var bold = Usable(places.FontConfig("sans-serif:bold")) ?? BoldBeside(regular);
                return new Faces(regular, bold == regular ? null : bold);
            }
        }
        var families = places.Os switch { Os.Windows => WindowsFamilies, Os.MacOS => MacFamilies, _ => LinuxFamilies };
        // Family first, folder second: a better family in a later folder beats a poorer one in an earlier folder.
        foreach (var (regular, bold) in families)
        foreach (var folder in places.Folders)
        {
            var r = Path.Combine(folder, regular);
            if (!File.Exists(r)) continue;
            var b = Path.Combine(folder, bold);
            return new Faces(r, File.Exists(b) ? b : null);
        }
        return null;
    }

    private static string? BoldBeside(string regular)
    {
        foreach (var (r, b) in LinuxFamilies)
            if (Path.GetFileName(regular) == r) return Usable(Path.Combine(Path.GetDirectoryName(regular)!, b));
        return null;
    }

    /// <summary>What to install when <see cref="Find(Places)"/> found nothing, naming the folders looked in.</summary>
    public static string InstallHint(Places places) => places.Os switch
    {
        Os.Windows => "Tubeshift looks for Segoe UI, Arial, Tahoma or Verdana (.ttf) in " + string.Join(" and ", places.Folders)
            + ". Install one of them (Settings > Personalisation > Fonts), or reinstall Arial from Windows' optional features.",
        Os.MacOS => "Tubeshift looks for Arial, Verdana, Tahoma or Trebuchet MS (.ttf) in " + string.Join(", ", places.Folders)
            + ". Arial comes with macOS: restore it in Font Book (File > Restore Standard Fonts), or install any of them.",
        _ => "Install a font and fontconfig (Debian/Ubuntu: sudo apt-get install fonts-dejavu-core fontconfig; "
            + "Fedora: sudo dnf install dejavu-sans-fonts fontconfig; Arch: sudo pacman -S ttf-dejavu fontconfig).",
    };

    // The rasteriser reads TrueType and OpenType outlines; a bitmap or collection file is no use.
    private static string? Usable(string? file) =>
        file != null
        && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
        && File.Exists(file)
            ? file
            : null;

    /// <summary>Asks fontconfig for the file of a pattern; null when fontconfig is missing or answers nothing.</summary>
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
            return file.Length > 0 ? file : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
