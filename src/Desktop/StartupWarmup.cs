using Tubeshift.Content;
using Tubeshift.Engine;

namespace Tubeshift.Desktop;

/// <summary>
/// Paints the game's pictures on worker threads while the window and the graphics device open, so the first
/// scene finds them ready instead of painting them on the main thread.
/// </summary>
/// <remarks>
/// Safe off the main thread: the pictures are process-wide lazies of pure pixel code that never reaches an
/// engine, and a picture asked for while it is being painted waits for it. A failure here only costs the head
/// start: the same picture fails again, as it would have anyway, where the game asks for it.
/// </remarks>
internal static class StartupWarmup
{
    private const string SampleLevels = "{\"levels\":[{\"no\":1,\"map\":[{\"values\":[0,1]},{\"values\":[]}]}]}";

    public static Task Start()
    {
        // The share picture is composed from the background, the logo and balls, and the menu asks for it while
        // it is built: it starts beside the painting and waits there for the pictures it needs.
        var promo = Task.Run(static () => _ = PromoArt.SharePicture);
        var art = Task.Run(Paint);
        return Task.WhenAll(art, promo);
    }

    private static void Paint()
    {
        GameArt.Preload();
        // The level files' reader builds its field map on first use.
        _ = LevelJson.Parse(SampleLevels);
        // Painting leaves tens of megabytes of float canvases behind; handing them back now, while the main
        // thread is mostly in native window and GL set-up, keeps them out of the working set for good.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>Reports a failed warm-up on the main thread once the engine runs.</summary>
    public static void ReportFailure(Task warmup, GameEngine engine) =>
        warmup.ContinueWith(
            t => engine.MainThread.Post(() => engine.Log.Warning($"Start-up: painting the pictures ahead failed ({t.Exception?.GetBaseException().Message}); they are painted when first shown.")),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
}
