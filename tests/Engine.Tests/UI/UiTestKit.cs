/*
 * Gives UI tests an engine without a window, a canvas to build on, and helpers that feed pointer
 * input and inspect what was drawn. Input is only queued, so it takes effect when a step runs a
 * frame; Drag does its own stepping, while a test that queues input itself must call Step. Drawn
 * and Equal assert by themselves, so a wrong picture fails the test inside the helper.
 */
using System.Numerics;
using Tubeshift.Engine.Rendering;
using Tubeshift.Engine.Testing;
using Tubeshift.Engine.UI;

namespace Tubeshift.Engine.Tests.UI;

/// <summary>A headless engine with one canvas, and the pointer and draw-list helpers the UI tests share.</summary>
internal sealed class UiScene
{
    public UiScene(int width = 1080, int height = 1920, float match = 0.5f)
    {
        Harness = new Harness(new EngineOptions { ScreenWidth = width, ScreenHeight = height });
        Canvas = Ui.Canvas(Engine, "Canvas");
        var canvas = Canvas.Get<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.MatchWidthOrHeight;
        canvas.MatchWidthOrHeight = match;
    }

    public Harness Harness { get; }
    public GameEngine Engine => Harness.Engine;
    public UiNode Canvas { get; }

    public UiScene Step(int frames = 1)
    {
        Harness.Step(frames);
        return this;
    }

    public DrawList Render() => Engine.Render();

    public void Tap(Vector2 screen) => Harness.TapScreen(screen);

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="moves"/> frames, releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int moves = 4)
    {
        var input = Engine.Input;
        input.QueuePointerMove(from);
        input.QueuePointerDown(from);
        Step();
        for (int i = 1; i <= moves; i++)
        {
            // Starting at 1 skips the press position, and the last fraction is exactly 1, so the
            // pointer is already at the target before the release.
            input.QueuePointerMove(Vector2.Lerp(from, to, i / (float)moves));
            Step();
        }
        input.QueuePointerUp(to);
        Step();
    }

    /// <summary>The one drawn screen rectangle or sprite in <paramref name="color"/>.</summary>
    public static DrawCommand Drawn(DrawList list, Color color)
    {
        DrawCommand? found = null;
        foreach (var c in list.Commands)
        {
            if (c.Kind is not (DrawKind.Rect or DrawKind.Sprite) || c.Space != DrawSpace.Screen || !Near(c.Color, color)) continue;
            // A second match fails here, so a colour shared by two drawn items cannot silently
            // yield the wrong one.
            Assert.Null(found);
            found = c;
        }
        Assert.NotNull(found);
        return found.Value;
    }

    public static bool Near(Color a, Color b) =>
        MathF.Abs(a.r - b.r) < 1e-3f && MathF.Abs(a.g - b.g) < 1e-3f && MathF.Abs(a.b - b.b) < 1e-3f && MathF.Abs(a.a - b.a) < 1e-3f;

    /// <summary>
    /// Compares position and size, each strictly within the tolerance, to absorb rounding in
    /// layout; a NaN on either side fails.
    /// </summary>
    public static void Equal(RectF expected, RectF actual, float tolerance = 0.05f)
    {
        Assert.True(
            MathF.Abs(expected.X - actual.X) < tolerance && MathF.Abs(expected.Y - actual.Y) < tolerance &&
            MathF.Abs(expected.Width - actual.Width) < tolerance && MathF.Abs(expected.Height - actual.Height) < tolerance,
            $"expected {expected}, got {actual}");
    }
}

/// <summary>Stands for the game board: records whether the world saw this frame's press.</summary>
internal sealed class WorldProbe : Component
{
    public int Presses { get; private set; }

    protected internal override void Update()
    {
        // Adds at most one per frame, however the press was made.
        if (Input.PointerDown) Presses++;
    }
}
