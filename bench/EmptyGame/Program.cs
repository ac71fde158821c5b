using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tubeshift.Bench;

namespace Tubeshift.EmptyGame;

/// <summary>
/// The yardstick for the game's figures: a MonoGame window of the game's size and frame pacing that only clears
/// the screen, measured by the same recorder. With --backdrop it also covers the window with one opaque picture
/// each frame, the least any scene of the game draws, so the rasteriser's share of a frame can be told apart.
///   Tubeshift.EmptyGame [--backdrop] [--bench-frames N] [--bench-warmup N] [--bench-report FILE] [--fast]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int frames = 600, warmup = 120;
        string? report = null;
        bool fast = false, backdrop = false;
        int width = 540, height = 960;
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
                case "--backdrop":
                    backdrop = true;
                    break;
                case "--size" when i + 1 < args.Length:
                    var parts = args[++i].Split('x');
                    width = int.Parse(parts[0], CultureInfo.InvariantCulture);
                    height = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine("usage: Tubeshift.EmptyGame [--backdrop] [--size WxH] [--bench-frames N] [--bench-warmup N] [--bench-report FILE] [--fast]");
                    return 2;
            }
        }
        var recorder = new FrameRecorder(warmup, frames);
        using var game = new EmptyWindow(recorder, fast, backdrop, width, height);
        game.Run();
        string name = backdrop ? "empty-backdrop" : "empty";
        if (report != null) recorder.Write(report, "empty", name);
        Console.WriteLine($"{name}: {recorder.MeasuredFrames} frames measured");
        return recorder.Done ? 0 : 1;
    }
}

/// <summary>A window that clears itself every frame (and, when asked, covers itself with one picture) and does nothing else.</summary>
internal sealed class EmptyWindow : Game
{
    private const int BackdropSize = 1024;
    private static readonly Color Ink = new(0x14, 0x1A, 0x33);
    private readonly FrameRecorder _recorder;
    private readonly bool _backdrop;
    private SpriteBatch? _batch;
    private Texture2D? _picture;

    public EmptyWindow(FrameRecorder recorder, bool fast, bool backdrop, int width, int height)
    {
        _recorder = recorder;
        _backdrop = backdrop;
        // The same window and pacing as the game's host.
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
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

    protected override void LoadContent()
    {
        if (!_backdrop) return;
        _batch = new SpriteBatch(GraphicsDevice);
        // A soft diagonal gradient, as big as the game's backdrop picture.
        var pixels = new Color[BackdropSize * BackdropSize];
        for (int y = 0; y < BackdropSize; y++)
            for (int x = 0; x < BackdropSize; x++)
                pixels[y * BackdropSize + x] = new Color(0x14 + x / 32, 0x1A + y / 24, 0x33 + (x + y) / 40);
        _picture = new Texture2D(GraphicsDevice, BackdropSize, BackdropSize, false, SurfaceFormat.Color);
        _picture.SetData(pixels);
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
        if (_batch != null && _picture != null)
        {
            // Scaled to cover the window as the game scales its backdrop, without blending, as the game draws it.
            var view = GraphicsDevice.Viewport.Bounds;
            int side = Math.Max(view.Width, view.Height);
            _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
            _batch.Draw(_picture, new Rectangle(view.Center.X - side / 2, view.Center.Y - side / 2, side, side), Color.White);
            _batch.End();
        }
        _recorder.DrawEnded();
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        _recorder.FrameEnded();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _picture?.Dispose();
            _batch?.Dispose();
        }
        base.Dispose(disposing);
    }
}
