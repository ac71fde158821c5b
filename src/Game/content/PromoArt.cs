using Tubeshift.Engine;

namespace Tubeshift.Content;

/// <summary>Pictures composed from the game's own art for sharing and for the more-games list.</summary>
public static class PromoArt
{
    /// <summary>The picture the share sheet sends: the logo and a row of balls on the game's background, 1200 × 630.</summary>
    public static Texture SharePicture => Promo.Value;

    /// <summary>The picture a more-games entry shows until its game's icon has arrived: the more-games glyph on a disc.</summary>
    public static Sprite EntryPlaceholder(Color disc)
    {
        const int size = 128;
        var pixels = new Color[size * size];
        Draw(pixels, size, size, GameArt.Circle.Texture, new RectF(4, 4, size - 8, size - 8), disc);
        Draw(pixels, size, size, GameArt.IconSprite(Icon.MoreGames).Texture, new RectF(32, 32, size - 64, size - 64), Color.White);
        return new Sprite(Pack("icon-placeholder", size, size, pixels), "icon-placeholder", size);
    }

    private static readonly Lazy<Texture> Promo = new(ComposePromo);

    private static Texture ComposePromo()
    {
        const int w = 1200, h = 630;
        var pixels = new Color[w * h];
        var background = GameArt.Background.Texture;
        // Cover: the background's square fills the width and is cut at the top and bottom.
        float scale = (float)background.Width / w;
        float offsetY = (background.Height - h * scale) / 2f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                pixels[y * w + x] = Sample(background, (x + 0.5f) * scale, offsetY + (y + 0.5f) * scale).WithAlpha(1f);
        Draw(pixels, w, h, GameArt.Logo.Texture, new RectF(w / 2f - 230, 20, 460, 460), Color.White);
        for (int i = 0; i < 6; i++)
            Draw(pixels, w, h, GameArt.Ball(0, i * 2).Texture, new RectF(w / 2f - 3 * 120 + i * 120 + 10, 490, 100, 100), Color.White);
        return Pack("promo", w, h, pixels);
    }

    private static Texture Pack(string name, int w, int h, Color[] pixels)
    {
        var packed = new uint[w * h];
        for (int i = 0; i < packed.Length; i++) packed[i] = pixels[i].ToRgba32();
        return new Texture(name, w, h, packed);
    }

    /// <summary>Lays <paramref name="picture"/>, tinted, over the pixels in <paramref name="target"/>, scaled, with its own alpha.</summary>
    private static void Draw(Color[] pixels, int w, int h, Texture picture, RectF target, Color tint)
    {
        int x0 = Math.Max(0, (int)target.X), y0 = Math.Max(0, (int)target.Y);
        int x1 = Math.Min(w, (int)MathF.Ceiling(target.Right)), y1 = Math.Min(h, (int)MathF.Ceiling(target.Bottom));
        float sx = picture.Width / target.Width, sy = picture.Height / target.Height;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var src = Sample(picture, (x + 0.5f - target.X) * sx, (y + 0.5f - target.Y) * sy) * tint;
                if (src.a <= 0) continue;
                // Straight-alpha "over", so that a picture drawn on a transparent one keeps its own colour at the edges.
                ref var dst = ref pixels[y * w + x];
                float a = src.a + dst.a * (1 - src.a);
                dst = new Color(
                    (src.r * src.a + dst.r * dst.a * (1 - src.a)) / a,
                    (src.g * src.a + dst.g * dst.a * (1 - src.a)) / a,
                    (src.b * src.a + dst.b * dst.a * (1 - src.a)) / a,
                    a);
            }
    }

    /// <summary>Bilinear sample at a point in pixel units, weighting colours by their alpha so that edges do not darken.</summary>
    private static Color Sample(Texture t, float fx, float fy)
    {
        fx -= 0.5f;
        fy -= 0.5f;
        int x = (int)MathF.Floor(fx), y = (int)MathF.Floor(fy);
        float ax = fx - x, ay = fy - y;
        float r = 0, g = 0, b = 0, a = 0;
        for (int j = 0; j < 2; j++)
            for (int i = 0; i < 2; i++)
            {
                float weight = (i == 0 ? 1 - ax : ax) * (j == 0 ? 1 - ay : ay);
                var c = t.GetPixel(Math.Clamp(x + i, 0, t.Width - 1), Math.Clamp(y + j, 0, t.Height - 1));
                float k = weight * c.a;
                r += c.r * k;
                g += c.g * k;
                b += c.b * k;
                a += k;
            }
        return a <= 1e-6f ? Color.Clear : new Color(r / a, g / a, b / a, a);
    }
}
