using System.Globalization;
using Microsoft.Xna.Framework;
using Tubeshift.Desktop;

namespace Tubeshift.EmptyGame;

/// <summary>
/// The yardstick for the game's figures: a MonoGame window of the game's size and frame pacing that only clears
/// the screen, measured by the same recorder.
///   Tubeshift.EmptyGame [--bench-frames N] [--bench-warmup N] [--bench-report FILE] [--fast]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int frames = 600, warmup = 120;
        string? report = null;
        bool fast = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--bench-frames" when i + 1 < args.Length:
                    frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--bench-warmup" when i + 1 < args.Length:
                    warmup = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--bench-report" when i + 1 < args.Length:
                    report = args[++i];
                    break;
                case "--fast":
                    fast = true;
                    break;
                default:
                    Console.Error.WriteLine("usage: Tubeshift.EmptyGame [--bench-frames N] [--bench-warmup N] [--bench-report FILE] [--fast]");
                    return 2;
            }
        }
        var recorder = new FrameRecorder(warmup, frames);
        using var game = new EmptyWindow(recorder, fast);
        game.Run();
        if (report != null) recorder.Write(report, "empty", "empty");
        Console.WriteLine($"empty: {recorder.MeasuredFrames} frames measured");
        return recorder.Done ? 0 : 1;
    }
}

/// <summary>A window that clears itself every frame and does nothing else.</summary>
internal sealed class EmptyWindow : Game
{
    private static readonly Color Ink = new(0x14, 0x1A, 0x33);
    private readonly FrameRecorder _recorder;

    public EmptyWindow(FrameRecorder recorder, bool fast)
    {
        _recorder = recorder;
        // The same window and pacing as the game's host.
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 540,
            PreferredBackBufferHeight = 960,
            SynchronizeWithVerticalRetrace = !fast,
            IsFullScreen = false,
        };
        IsFixedTimeStep = !fast;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        IsMouseVisible = true;
        Window.Title = "Empty";
        Window.AllowUserResizing = true;
        _recorder.Arm();
    }

    protected override void Update(GameTime gameTime)
    {
        _recorder.UpdateStarting();
        _recorder.UpdateEnded();
        if (_recorder.Done) Exit();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        _recorder.DrawStarting();
        GraphicsDevice.Clear(Ink);
        _recorder.DrawEnded();
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        _recorder.FrameEnded();
    }
}
