using System.Numerics;
using System.Runtime.CompilerServices;
using Tubeshift.Engine;

namespace Tubeshift.Content;

/// <summary>
/// A float picture that generated art is painted into: premultiplied RGBA, x right and y down in pixels, pixel
/// centres at half coordinates. Turned into a straight-alpha engine texture at the end.
/// </summary>
internal sealed class PaintCanvas
{
    public PaintCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new Vector4[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Premultiplied colour in xyz, alpha in w.</summary>
    public Vector4[] Pixels { get; }

    /// <summary>Makes every pixel transparent again, as a new canvas is.</summary>
    public void Clear() => Array.Clear(Pixels);

    /// <summary>A canvas holding a copy of a finished texture, for drawing one picture into another.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static PaintCanvas From(Texture t)
    {
        var canvas = new PaintCanvas(t.Width, t.Height);
        for (int i = 0; i < t.Pixels.Length; i++)
        {
            var c = Color.FromRgba32(t.Pixels[i]);
            canvas.Pixels[i] = new Vector4(c.r * c.a, c.g * c.a, c.b * c.a, c.a);
        }
        return canvas;
    }

    /// <summary>Composites a straight colour with <paramref name="alpha"/> over the pixel.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Blend(int x, int y, Vector3 color, float alpha)
    {
        if (alpha <= 0f) return;
        if (alpha > 1f) alpha = 1f;
        ref var d = ref Pixels[y * Width + x];
        float k = 1f - alpha;
        d = new Vector4(color.X * alpha + d.X * k, color.Y * alpha + d.Y * k, color.Z * alpha + d.Z * k, alpha + d.W * k);
    }

    /// <summary>Paints every pixel of the box through <paramref name="shader"/>, which returns a straight colour and its alpha.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Shade(Func<Vector2, Vector4> shader, RectI? box = null)
    {
        var (x0, y0, x1, y1) = Clip(box);
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            var c = shader(new Vector2(x + 0.5f, y + 0.5f));
            if (c.W > 0f) Blend(x, y, new Vector3(c.X, c.Y, c.Z), c.W);
        }
    }

    /// <summary>Fills the shape whose signed distance (pixels, negative inside) is <paramref name="sdf"/>.</summary>
    /// <remarks>
    /// Distances change no faster than the point moves, so one sample at the centre of an 8 px block settles
    /// blocks that lie wholly inside or outside; only blocks on the edge are sampled per pixel.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(Func<Vector2, float> sdf, Vector3 color, float alpha = 1f, float soft = 1f, RectI? box = null)
    {
        const int block = 8;
        var (x0, y0, x1, y1) = Clip(box);
        float reach = block * 0.75f * 1.25f + soft * 0.5f + 1f;
        for (int by = y0; by < y1; by += block)
        for (int bx = x0; bx < x1; bx += block)
        {
            int ex = Math.Min(bx + block, x1), ey = Math.Min(by + block, y1);
            float d = sdf(new Vector2((bx + ex) * 0.5f, (by + ey) * 0.5f));
            if (d > reach) continue;
            bool solid = d < -reach;
            for (int y = by; y < ey; y++)
            for (int x = bx; x < ex; x++)
            {
                float cov = solid ? 1f : Paint.Coverage(sdf(new Vector2(x + 0.5f, y + 0.5f)), soft);
                if (cov > 0f) Blend(x, y, color, cov * alpha);
            }
        }
    }

    /// <summary>Removes the shape from what is already painted (for holes such as a keyhole).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Erase(Func<Vector2, float> sdf, float soft = 1f)
    {
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            float cov = Paint.Coverage(sdf(new Vector2(x + 0.5f, y + 0.5f)), soft);
            if (cov > 0f) Pixels[y * Width + x] *= 1f - cov;
        }
    }

    /// <summary>Draws <paramref name="src"/> scaled into the box whose top-left is (<paramref name="x"/>, <paramref name="y"/>), sampling bilinearly.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Draw(PaintCanvas src, float x, float y, float width, float height)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(x)), y0 = Math.Max(0, (int)MathF.Floor(y));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(x + width)), y1 = Math.Min(Height, (int)MathF.Ceiling(y + height));
        float sx = src.Width / width, sy = src.Height / height;
        for (int py = y0; py < y1; py++)
        for (int px = x0; px < x1; px++)
        {
            var s = src.Sample((px + 0.5f - x) * sx, (py + 0.5f - y) * sy);
            if (s.W <= 0f) continue;
            ref var d = ref Pixels[py * Width + px];
            d = s + d * (1f - s.W);
        }
    }

    /// <summary>Bilinear sample at pixel coordinates; transparent outside.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector4 Sample(float fx, float fy)
    {
        fx -= 0.5f;
        fy -= 0.5f;
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float tx = fx - ix, ty = fy - iy;
        return Vector4.Lerp(Vector4.Lerp(At(ix, iy), At(ix + 1, iy), tx), Vector4.Lerp(At(ix, iy + 1), At(ix + 1, iy + 1), tx), ty);
    }

    private Vector4 At(int x, int y) => x < 0 || y < 0 || x >= Width || y >= Height ? Vector4.Zero : Pixels[y * Width + x];

    /// <summary>Three box passes each way: close to a gaussian blur of about <paramref name="radius"/> pixels.</summary>
    public void Blur(int radius)
    {
        if (radius <= 0) return;
        var tmp = new Vector4[Pixels.Length];
        for (int pass = 0; pass < 3; pass++)
        {
            BoxPass(Pixels, tmp, Width, Height, radius, 1, Width);
            BoxPass(tmp, Pixels, Height, Width, radius, Width, 1);
        }
    }

    // Runs a moving-average along lines: `len` samples `step` apart, `lines` lines `lineStep` apart.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BoxPass(Vector4[] src, Vector4[] dst, int len, int lines, int r, int step, int lineStep)
    {
        float inv = 1f / (2 * r + 1);
        for (int line = 0; line < lines; line++)
        {
            int b = line * lineStep;
            var acc = Vector4.Zero;
            for (int i = -r; i <= r; i++) acc += Get(src, b, len, step, i);
            for (int i = 0; i < len; i++)
            {
                dst[b + i * step] = acc * inv;
                acc += Get(src, b, len, step, i + r + 1) - Get(src, b, len, step, i - r);
            }
        }
    }

    private static Vector4 Get(Vector4[] src, int b, int len, int step, int i) => i < 0 || i >= len ? Vector4.Zero : src[b + i * step];

    /// <summary>Straight-alpha texture; fully transparent pixels keep white so filtering never darkens edges.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Texture ToTexture(string name, bool dither = false)
    {
        var t = new Texture(name, Width, Height);
        uint seed = 0x9E3779B9u;
        for (int i = 0; i < Pixels.Length; i++)
        {
            var p = Pixels[i];
            float a = Math.Clamp(p.W, 0f, 1f);
            Vector3 c = a > 1e-4f ? new Vector3(p.X, p.Y, p.Z) / p.W : Vector3.One;
            float n = 0f;
            if (dither)
            {
                seed = seed * 1664525u + 1013904223u;
                n = ((seed >> 8) / 16777216f - 0.5f) / 255f;
            }
            t.Pixels[i] = Paint.Pack(c.X + n, c.Y + n, c.Z + n, a);
        }
        return t;
    }

    private (int, int, int, int) Clip(RectI? box)
    {
        if (box is not { } b) return (0, 0, Width, Height);
        return (Math.Max(0, b.X), Math.Max(0, b.Y), Math.Min(Width, b.X + b.Width), Math.Min(Height, b.Y + b.Height));
    }
}

/// <summary>Small maths for painting: coverage from distances, colour mixing and packing.</summary>
internal static class Paint
{
    /// <summary>Anti-aliased coverage of a signed distance (pixels); <paramref name="soft"/> widens the edge.</summary>
    public static float Coverage(float d, float soft = 1f) => Math.Clamp(0.5f - d / soft, 0f, 1f);

    public static float Smoothstep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    public static Vector3 Hex(string hex)
    {
        var c = Color.Hex(hex);
        return new Vector3(c.r, c.g, c.b);
    }

    public static Vector3 Mix(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    public static Vector4 With(Vector3 c, float a) => new(c.X, c.Y, c.Z, a);

    /// <summary>Relative luminance of an sRGB colour (rough, for picking a readable contrast colour).</summary>
    public static float Luma(Vector3 c) => 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;

    public static uint Pack(float r, float g, float b, float a)
    {
        static uint B(float v) => (uint)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
        return B(r) | (B(g) << 8) | (B(b) << 16) | (B(a) << 24);
    }

    /// <summary>A repeatable pseudo-random value in [0, 1) for an integer, for scattering decoration.</summary>
    public static float Hash(int n)
    {
        uint h = (uint)n * 747796405u + 2891336453u;
        h = ((h >> (int)((h >> 28) + 4)) ^ h) * 277803737u;
        h = (h >> 22) ^ h;
        return (h & 0xFFFFFF) / 16777216f;
    }

    public static Vector2 Rotate(Vector2 p, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector2(p.X * c - p.Y * s, p.X * s + p.Y * c);
    }
}

/// <summary>Signed distance functions: negative inside, in the units of the point given.</summary>
internal static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>Rectangle centred at <paramref name="c"/> with half size <paramref name="h"/> and corner radius <paramref name="r"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float RoundBox(Vector2 p, Vector2 c, Vector2 h, float r)
    {
        var q = Vector2.Abs(p - c) - h + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    /// <summary>Close to the true distance unless the ellipse is very flat, which is all anti-aliasing needs.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Ellipse(Vector2 p, Vector2 c, Vector2 radii)
    {
        var q = (p - c) / radii;
        float len = q.Length();
        if (len < 1e-5f) return -MathF.Min(radii.X, radii.Y);
        var grad = q / (radii * len);
        return (len - 1f) / grad.Length();
    }

    /// <summary>Distance to the segment a-b minus <paramref name="halfWidth"/>: a stroke with round caps.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - halfWidth;
    }

    /// <summary>Stroke along an arc of radius <paramref name="r"/> from angle <paramref name="a0"/> to <paramref name="a1"/>, round caps; in y-down pixels growing angles turn clockwise on screen.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Arc(Vector2 p, Vector2 c, float r, float a0, float a1, float halfWidth)
    {
        var d = p - c;
        float ang = MathF.Atan2(d.Y, d.X);
        float span = Wrap(a1 - a0);
        float rel = Wrap(ang - a0);
        if (rel <= span) return MathF.Abs(d.Length() - r) - halfWidth;
        var e0 = c + r * new Vector2(MathF.Cos(a0), MathF.Sin(a0));
        var e1 = c + r * new Vector2(MathF.Cos(a1), MathF.Sin(a1));
        return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - halfWidth;
    }

    private static float Wrap(float a)
    {
        a %= MathF.Tau;
        return a < 0 ? a + MathF.Tau : a;
    }

    /// <summary>Any simple polygon (either winding).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return inside ? -MathF.Sqrt(d) : MathF.Sqrt(d);
    }

    /// <summary>Corners of a regular polygon or, with <paramref name="inner"/> &gt; 0, a star; the first corner points at <paramref name="angle"/>.</summary>
    public static Vector2[] Regular(Vector2 c, int corners, float outer, float inner = 0f, float angle = -MathF.PI / 2)
    {
        bool star = inner > 0f;
        int n = star ? corners * 2 : corners;
        var v = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float a = angle + i * MathF.Tau / n;
            float r = star && (i & 1) == 1 ? inner : outer;
            v[i] = c + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return v;
    }

    public static float Union(float a, float b) => MathF.Min(a, b);

    public static float Subtract(float a, float cut) => MathF.Max(a, -cut);

    public static float Intersect(float a, float b) => MathF.Max(a, b);

    /// <summary>Union with a rounded seam of width <paramref name="k"/>.</summary>
    public static float SmoothUnion(float a, float b, float k)
    {
        float h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0f, 1f);
        return b + (a - b) * h - k * h * (1f - h);
    }
}
