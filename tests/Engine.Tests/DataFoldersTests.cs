namespace Tubeshift.Engine.Tests;

/// <summary>Where the data and cache folders are, by the XDG base-directory rules.</summary>
public sealed class DataFoldersTests
{
    [Theory]
    [InlineData(null, "/home/ann/.local/share/Tubeshift")]
    [InlineData("", "/home/ann/.local/share/Tubeshift")]
    [InlineData("/data/ann", "/data/ann/Tubeshift")]
    // Relative values are invalid by the rules: the data would move with every working directory.
    [InlineData("reldata", "/home/ann/.local/share/Tubeshift")]
    [InlineData("./share", "/home/ann/.local/share/Tubeshift")]
    [InlineData("~/share", "/home/ann/.local/share/Tubeshift")]
    public void The_data_folder_follows_an_absolute_XDG_DATA_HOME_and_ignores_a_relative_one(string? xdg, string expected)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/ann", ["XDG_DATA_HOME"] = xdg, ["XDG_CACHE_HOME"] = xdg };

        Assert.Equal(expected, DataFolders.PersistentDataPath(k => env.GetValueOrDefault(k)));
        Assert.Equal(expected.Replace(".local/share", ".cache"), DataFolders.TemporaryCachePath(k => env.GetValueOrDefault(k)));
    }
}
