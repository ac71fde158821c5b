using Tubeshift.Content;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Scenes;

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

    /// <param name="firstScene">The scene the window opens with; the launch screen shows only the logo, so the rest waits for its first frame.</param>
    public static Task Start(string? firstScene)
    {
        _started = true;
        // The level files' reader builds its field map on first use.
        var json = Task.Run(static () => _ = LevelJson.Parse(SampleLevels));
        var scene = firstScene ?? StartScenes.LaunchName;
        bool launch = scene == StartScenes.LaunchName;
        // The consent gate shows the backdrop before the menu too.
        bool menuAfterBackdrop = scene == StartScenes.SplashName;
        return Task.WhenAll(launch ? Task.Run(PaintForLaunch) : Task.Run(() => Paint(menuAfterBackdrop)), json);
    }

    /// <summary>The window's icon, painted with the other pictures so its buffers go with theirs (or on its own when nothing warmed up).</summary>
    public static Task<Tubeshift.Engine.Texture> Icon => _started ? IconPainting.Task : Task.Run(static () => GameArt.AppIcon(64));

    /// <summary>Tells the painting that the window shows its first frame, so what the launch screen left for later may begin.</summary>
    public static void FirstFrameShown() => FirstFrame.TrySetResult();

    private static volatile bool _started;

    private static readonly TaskCompletionSource<Tubeshift.Engine.Texture> IconPainting = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private static readonly TaskCompletionSource FirstFrame = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private static void Paint(bool menuAfterBackdrop)
    {
        try
        {
            GameArt.Preload();
            if (menuAfterBackdrop) Shared.PreparePanelBackdrop();
        }
        finally { PaintIcon(); }
        HandBack();
    }

    /// <summary>
    /// The launch screen's few pictures first, beside the window's creation; every other picture only once its
    /// first frame is on screen: painting beside MonoGame's constructor and the GL set-up slows them down more
    /// than the painting itself takes, and the menu opens only seconds later.
    /// </summary>
    private static async Task PaintForLaunch()
    {
        try
        {
            GameArt.PreloadLaunch();
            // The menu that follows shades the backdrop for its panels; once the launch screen has shown the
            // backdrop its pixels are gone, and the menu would paint it all again on the main thread.
            Shared.PreparePanelBackdrop();
        }
        finally { PaintIcon(); }
        // The backdrop's and the logo's canvases are most of the painting's garbage.
        HandBack();
        await FirstFrame.Task.ConfigureAwait(false);
        GameArt.Preload();
    }

    private static void PaintIcon()
    {
        // Whatever became of the rest: the icon waits on this, and fails with its own reason if it must.
        try { IconPainting.TrySetResult(GameArt.AppIcon(64)); }
        catch (Exception e) { IconPainting.TrySetException(e); }
    }

    /// <summary>
    /// Painting leaves tens of megabytes of float canvases behind; handing them back at once keeps them out of
    /// the working set for good. The main thread is then in window and GL set-up or building the first scene,
    /// and waits for it some 20 ms at most. (The share picture is not made here: only a player who shares needs
    /// it, and it is composed when they do.)
    /// </summary>
    private static void HandBack() => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);

    /// <summary>
    /// Adds the balls of the skin the player chose last time, once the preferences are read; with the first skin
    /// they are painted already.
    /// </summary>
    public static Task PaintSkinInUse(GameEngine engine)
    {
        int skin = engine.Preferences.GetInt(Tubeshift.Persistence.PrefKeys.SpriteActivo, 0);
        return skin == 0 ? Task.CompletedTask : Task.Run(() => _ = GameArt.BallSet(skin));
    }

    /// <summary>The tube and the balls a first board draws, in the skin the player chose last time.</summary>
    public static IEnumerable<Tubeshift.Engine.Texture> FirstBoardPictures(GameEngine engine)
    {
        int skin = engine.Preferences.GetInt(Tubeshift.Persistence.PrefKeys.SpriteActivo, 0);
        yield return (GameArt.StandsInFlask(skin) ? GameArt.TubeAlt : GameArt.Tube).Texture;
        foreach (var ball in GameArt.BallSet(skin)) yield return ball.Texture;
        // A tube's completion bursts into sparkles: sent up in the middle of play, the picture's upload allocated.
        yield return GameArt.Sparkle.Texture;
    }

    /// <summary>Reports a failed warm-up on the main thread once the engine runs.</summary>
    public static void ReportFailure(Task warmup, GameEngine engine) =>
        warmup.ContinueWith(
            t => engine.MainThread.Post(() => engine.Log.Warning($"Start-up: painting the pictures ahead failed ({t.Exception?.GetBaseException().Message}); they are painted when first shown.")),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
}
