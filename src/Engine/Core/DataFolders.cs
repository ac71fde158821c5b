namespace Tubeshift.Engine;

/// <summary>Where the game keeps its files: XDG folders on Linux, the usual places elsewhere.</summary>
public static class DataFolders
{
    public const string AppFolderName = "Tubeshift";

    public static string PersistentDataPath() => PersistentDataPath(Environment.GetEnvironmentVariable);

    public static string TemporaryCachePath() => TemporaryCachePath(Environment.GetEnvironmentVariable);

    /// <summary>The data folder as the environment <paramref name="env"/> names it.</summary>
    public static string PersistentDataPath(Func<string, string?> env)
    {
        var overridden = env("TUBESHIFT_DATA_DIR");
        if (!string.IsNullOrEmpty(overridden)) return overridden;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), AppFolderName);
        return Path.Combine(XdgBase(env, "XDG_DATA_HOME", Path.Combine(".local", "share")), AppFolderName);
    }

    public static string TemporaryCachePath(Func<string, string?> env)
    {
        var overridden = env("TUBESHIFT_CACHE_DIR");
        if (!string.IsNullOrEmpty(overridden)) return overridden;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return Path.Combine(Path.GetTempPath(), AppFolderName);
        return Path.Combine(XdgBase(env, "XDG_CACHE_HOME", ".cache"), AppFolderName);
    }

    /// <summary>
    /// An XDG base folder: the variable's value when it is an absolute path, else the default under the home
    /// folder. The base-directory rules call a relative value invalid: used as it stands, it would put the
    /// player's progress in a different folder for every working directory.
    /// </summary>
    private static string XdgBase(Func<string, string?> env, string variable, string underHome)
    {
        var value = env(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value)) return value;
        var home = env("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, underHome);
    }
}
