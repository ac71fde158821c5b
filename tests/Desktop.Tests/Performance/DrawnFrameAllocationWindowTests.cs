using System.Text.Json;
using Tubeshift.Desktop.Tests.Support;

namespace Tubeshift.Desktop.Tests.Performance;

/// <summary>
/// The real host's frames in steady play, text and sprite batch included, allocate nothing on the game's thread:
/// the measurement mode plays the scenario in a real window and counts the bytes of every frame after its warm-up.
/// A new counter value or a grid tile scrolled into view must meet glyphs the font already holds.
/// </summary>
public sealed class DrawnFrameAllocationWindowTests
{
    [Theory]
    [InlineData("board12")] // balls in flight, the move counter climbing
    [InlineData("board19")] // tubes completed, their sparkle's first burst
    [InlineData("grid150")] // the level grid scrolled end to end, tile numbers coming into view
    public void Frames_of_steady_play_allocate_nothing_in_the_real_window(string scenario)
    {
        // A one-off cost (the runtime compiling a hot method again, a late type load) lands in one run at most,
        // while an allocation the frames make shows in every run: the quieter of two runs is what counts.
        var (allocating, most) = Measure(scenario);
        if (allocating > 0) (allocating, most) = Measure(scenario);
        Assert.True(allocating == 0, $"{allocating} of the measured frames allocated, the most {most} bytes");
    }

    private static (int Allocating, long Most) Measure(string scenario)
    {
        var options = new GameSessionOptions { Program = GameSession.BenchAssembly, Verbose = false };
        var report = Path.Combine(Path.GetTempPath(), $"tubeshift-alloc-{scenario}-{Guid.NewGuid():N}.json");
        options.Args.AddRange(["--bench", scenario, "--bench-frames", "300", "--bench-warmup", "90",
            "--bench-report", report, "--size", "1280x720"]);
        try
        {
            using (var game = GameSession.Start(options))
                Assert.Equal(0, game.WaitForExit(TimeSpan.FromMinutes(3)));

            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var root = doc.RootElement;
            Assert.False(root.TryGetProperty("failure", out var failure), failure.ToString());
            return (root.GetProperty("allocating_frames").GetInt32(), root.GetProperty("alloc_bytes").GetProperty("max").GetInt64());
        }
        finally
        {
            File.Delete(report);
        }
    }
}
