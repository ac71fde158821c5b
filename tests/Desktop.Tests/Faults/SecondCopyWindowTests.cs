using Tubeshift.Desktop.Tests.Support;
using static Tubeshift.Desktop.Tests.Faults.WindowKit;

namespace Tubeshift.Desktop.Tests.Faults;

/// <summary>Two copies of the game on one data folder would write over each other's progress.</summary>
public sealed class SecondCopyWindowTests
{
    [Fact]
    public void A_second_copy_on_the_same_data_folder_refuses_with_a_message_and_touches_no_file()
    {
        using var data = new DataFolder(ReturningPlayer());

        // The folder held as a running copy holds it, with nothing else writing there: not one file may change.
        using (new FileStream(Path.Combine(data.Path, "tubeshift.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            var before = Snapshot(data.Path);
            using var refused = GameSession.Start(Options(data.Path));
            Assert.NotEqual(0, refused.WaitForExit());
            Assert.Equal(before, Snapshot(data.Path));
            Assert.False(File.Exists(refused.LogFile));
        }

        // And with a real first copy on its menu.
        using var first = GameSession.Start(Options(data.Path));
        first.WaitUntil(() => File.Exists(first.LogFile) && File.ReadAllText(first.LogFile).Contains("Interstitial ad loaded"), "the first copy on its menu");
        using var second = GameSession.Start(Options(data.Path));
        Assert.Equal(4, second.WaitForExit());
        Assert.Contains(second.Output, l => l.Contains("already running") && l.Contains(data.Path));
        Assert.Equal(0, first.Stop());
    }

    // The lock file is held by the first copy and cannot be opened; its size and time still show a write.
    private static string Snapshot(string folder) => string.Join("\n",
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order()
            .Select(f => $"{f} {new FileInfo(f).Length} {File.GetLastWriteTimeUtc(f).Ticks} " +
                         (f.EndsWith(".lock") ? "" : Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))))));
}
