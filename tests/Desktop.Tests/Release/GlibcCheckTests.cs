/*
 * Checks the refusal to start on a glibc older than 2.34 at two levels. The theory feeds version
 * strings straight to the check, and the fact starts the real host with a faked version and looks
 * at its exit code, its output and what it left on disk.
 */
using Tubeshift.Desktop.Tests.Support;

namespace Tubeshift.Desktop.Tests.Release;

/// <summary>A start on a Linux older than the shipped libraries allow says so before anything loads them.</summary>
public sealed class GlibcCheckTests
{
    [Theory]
    [InlineData("2.31", true)]
    [InlineData("2.33", true)]
    [InlineData("2.3", true)] // 2.3 is older than 2.34, not newer
    [InlineData(" 2.28\n", true)]
    [InlineData("2.34", false)]
    [InlineData("2.36", false)]
    [InlineData("2.40.9000", false)]
    [InlineData("3.0", false)]
    [InlineData("", false)] // unknown: let it try
    [InlineData("glibc", false)]
    [InlineData(null, false)]
    public void Only_a_glibc_older_than_2_34_is_refused(string? version, bool refused)
    {
        // Null means the start may go on; a text is the refusal shown to the player.
        var problem = Tubeshift.Desktop.GlibcCheck.Problem(version);
        Assert.Equal(refused, problem != null);
        // Past this point the version is not null, since the null case expects no refusal.
        if (problem == null) return;
        foreach (var words in new[] { "glibc 2.34 or later", "this system has glibc " + version!.Trim() + ":", "Ubuntu 22.04", "Debian 12", "Fedora 35" })
            Assert.Contains(words, problem);
    }

    [Fact]
    public void A_start_on_an_old_glibc_names_the_minimum_and_stops_before_the_window_or_the_data_folder()
    {
        var root = Directory.CreateTempSubdirectory("tubeshift-glibc-").FullName;
        try
        {
            var data = Path.Combine(root, "data");
            // Prefers the dotnet that runs the tests; under another test host it falls back to the
            // one on PATH.
            var dotnet = Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
            // No display at all: were SDL reached, it would fail with its own words instead.
            var (code, output) = PublishedLinuxBuild.Run(dotnet, [GameSession.HostAssembly], root, new()
            {
                ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["TUBESHIFT_DATA_DIR"] = data, ["TUBESHIFT_FAKE_GLIBC"] = "2.31",
            }, TimeSpan.FromMinutes(1));

            Assert.Equal(5, code);
            // Run joins standard output and error, so one line in all also rules out a stack trace
            // or a loader message.
            var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("Tubeshift needs glibc 2.34 or later, and this system has glibc 2.31", line);
            // The test only names this folder and never creates it, so its existence would mean
            // the host did.
            Assert.False(Directory.Exists(data), "the data folder was touched");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
