using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tubeshift.Content;

/// <summary>The game's icon for the window, the desktop and the archives: the menu's logo on a rounded square of night sky.</summary>
internal static class AppIconPainter
{
    public static PaintCanvas Paint(int size, PaintCanvas logo)
    {
        var canvas = new PaintCanvas(size, size);
        float n = size;
        // Desktop icons leave a small margin around their tile.
        float inset = n * 0.055f, radius = n * 0.22f;
        var centre = new Vector2(n / 2f);
        var half = new Vector2(n / 2f - inset);
        var top = Content.Paint.Hex("#2B3C96");
        var bottom = Content.Paint.Hex("#6B2A8F");
        var glow = Content.Paint.Hex("#4F7BE0");
        canvas.Shade(p =>
        {
            float cover = Content.Paint.Coverage(Sdf.RoundBox(p, centre, half, radius), MathF.Max(1f, n / 256f));
            if (cover <= 0f) return Vector4.Zero;
            float t = Math.Clamp((p.Y - inset) / (n - 2 * inset), 0f, 1f);
            var c = Content.Paint.Mix(top, bottom, t);
            float g = MathF.Exp(-Vector2.DistanceSquared(p, new Vector2(n * 0.5f, n * 0.42f)) / (n * n * 0.08f));
            return Content.Paint.With(Content.Paint.Mix(c, glow, 0.45f * g), cover);
        });
        // The logo's tubes fill most of the tile; its hovering ball reaches near the top edge.
        float box = n * 0.84f;
        var reduced = Reduce(logo, (int)MathF.Round(box));
        canvas.Draw(reduced, (n - reduced.Width) / 2f, n * 0.09f, reduced.Width, reduced.Height);
        return canvas;
    }

    /// <summary>Shrinks by averaging every source pixel under each new one (bilinear sampling would alias at icon sizes).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static PaintCanvas Reduce(PaintCanvas src, int size)
    {
        if (size >= src.Width) return src;
        var dst = new PaintCanvas(size, size);
        float sx = (float)src.Width / size, sy = (float)src.Height / size;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            int x0 = (int)(x * sx), x1 = Math.Max(x0 + 1, (int)((x + 1) * sx));
            int y0 = (int)(y * sy), y1 = Math.Max(y0 + 1, (int)((y + 1) * sy));
            var sum = Vector4.Zero;
            for (int yy = y0; yy < y1; yy++)
            for (int xx = x0; xx < x1; xx++)
                sum += src.Pixels[yy * src.Width + xx];
            dst.Pixels[y * size + x] = sum / ((x1 - x0) * (y1 - y0));
        }
        return dst;
    }
}
