/*
 * Resolves the folders for saved data and for cache files by one precedence: a non-empty override
 * variable first, then the platform's per-user location with the app folder name appended. Both
 * methods only build a path and create no directory.
 */
namespace Tubeshift.Engine;

/// <summary>Where the game keeps its files: XDG folders on Linux, the usual places elsewhere.</summary>
public static class DataFolders
{
    public const string AppFolderName = "Tubeshift";

    public static string PersistentDataPath()
    {
        var overridden = Environment.GetEnvironmentVariable("TUBESHIFT_DATA_DIR");
        // An override is returned exactly as given, without AppFolderName; an empty value counts
        // as unset.
        if (!string.IsNullOrEmpty(overridden)) return overridden;
        string baseDir;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        else
        {
            baseDir = Environment.GetEnvironmentVariable("XDG_DATA_HOME") ?? "";
            // Unset and empty XDG_DATA_HOME both land here: a profile of /home/ann gives
            // /home/ann/.local/share/Tubeshift.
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
