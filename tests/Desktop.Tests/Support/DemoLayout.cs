/*
 * Finds where the demo scene's parts should appear, and in which colours, by running that scene in
 * a headless engine of the same size and reading its draw commands. At does the run and picks out
 * the commands; WorldRect turns world sprites into screen rectangles, and Over and Bytes turn
 * engine colours into the bytes expected on screen. A part that was not drawn raises an error
 * naming it.
 */
using Tubeshift.Engine;
using Tubeshift.Engine.Rendering;
using Tubeshift.Engine.Testing;

namespace Tubeshift.Desktop.Tests.Support;

/// <summary>Where the demo scene's box and title should appear at a window size, asked of a headless engine.</summary>
public sealed record DemoLayout(RectF Box, (byte R, byte G, byte B) BoxColour, RectF Title, (byte R, byte G, byte B) Background,
    RectF Clip, RectF Band, (byte R, byte G, byte B) BandColour,
    RectF Glass, (byte R, byte G, byte B) GlassOverBox, (byte R, byte G, byte B) GlassOverBackground)
{
    public (int X, int Y) BoxCentre => ((int)Box.Center.X, (int)Box.Center.Y);

    public static DemoLayout At(int width, int height)
    {
        // The order matters: the scene must be registered before it is loaded by name, and stepped
        // before its drawing is read.
        var h = new Harness(new EngineOptions { ScreenWidth = width, ScreenHeight = height });
        GameSetup.Install(h.Engine);
        DemoHost.DemoScene.Register(h.Engine);
        h.Engine.Scenes.LoadImmediately(DemoHost.DemoScene.Name);
        h.Step(2);
        var list = h.Engine.Render();
        // Null marks a part not met yet; if several commands match, the last one counts.
        RectF? box = null, title = null, clip = null, band = null, glass = null;
        Color boxColour = default, bandColour = default, glassColour = default;
        foreach (var c in list.Commands)
        {
            if (c.Kind == DrawKind.Sprite && c.Space == DrawSpace.World && c.Texture?.Name == "demo-box")
            {
                box = WorldRect(list, c);
                // One corner pixel times the sprite's tint stands for the whole picture.
                boxColour = c.Texture.GetPixel(0, 0) * c.Color;
            }
            if (c.Kind == DrawKind.Sprite && c.Space == DrawSpace.World && c.Texture?.Name == "demo-glass")
            {
                glass = WorldRect(list, c);
                glassColour = c.Texture.GetPixel(0, 0) * c.Color;
            }
            if (c.Kind == DrawKind.Text && c.Text == "Tubeshift") title = c.Rect;
            if (c.Kind == DrawKind.PushClip) clip = c.Rect;
            // Only a rectangle drawn after a clip was pushed counts as the band.
            if (c.Kind == DrawKind.Rect && clip != null)
            {
                band = c.Rect;
                bandColour = c.Color;
            }
        }
        return new DemoLayout(
            box ?? throw new InvalidOperationException("The demo scene draws no box."),
            Bytes(boxColour),
            title ?? throw new InvalidOperationException("The demo scene draws no title."),
            Bytes(list.ClearColor),
            clip ?? throw new InvalidOperationException("The demo scene clips nothing."),
            band ?? throw new InvalidOperationException("The demo scene draws nothing clipped."),
            Bytes(bandColour),
            glass ?? throw new InvalidOperationException("The demo scene draws no glass."),
            Bytes(Over(glassColour, boxColour)),
            Bytes(Over(glassColour, list.ClearColor)));
    }

    private static RectF WorldRect(DrawList list, in DrawCommand c)
    {
        float ppu = list.WorldUnitsToPixels;
        float w = c.Size.X * ppu, h = c.Size.Y * ppu;
        var pivot = list.WorldToScreen(c.Position);
        // The pivot's Y is measured from the bottom while screen Y grows downwards, hence 1 - Y. A
        // 100 x 40 sprite with pivot (0.5, 0.25) at (200, 300) starts at (150, 270).
        return new RectF(pivot.X - c.Pivot.X * w, pivot.Y - (1 - c.Pivot.Y) * h, w, h);
    }

    /// <summary>Straight-alpha "over": what a translucent colour on an opaque one looks like.</summary>
    private static Color Over(Color top, Color below) => new(
        top.r * top.a + below.r * (1 - top.a),
        top.g * top.a + below.g * (1 - top.a),
        top.b * top.a + below.b * (1 - top.a));

    /// <summary>
    /// Rounds to nearest and drops alpha; channels must lie in 0 to 1 to fit a byte.
    /// </summary>
    private static (byte, byte, byte) Bytes(Color c) =>
        ((byte)MathF.Round(c.r * 255), (byte)MathF.Round(c.g * 255), (byte)MathF.Round(c.b * 255));
}
