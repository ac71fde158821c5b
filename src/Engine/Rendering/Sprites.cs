using System.Numerics;

namespace Tubeshift.Engine;

/// <summary>
/// Pixels made by the game's own code: straight-alpha RGBA, row 0 at the top. The host uploads a texture when
/// it first sees it and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture : EngineObject
{
    private static int _nextId;
    private uint[]? _pixels;
    private Func<uint[]>? _repaint;

    public Texture(string name, int width, int height, uint[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive.");
        Name = name;
        Width = width;
        Height = height;
        _pixels = pixels ?? new uint[width * height];
        if (_pixels.Length != width * height) throw new ArgumentException("Pixel count does not match the size.", nameof(pixels));
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixels; a picture whose pixels were released is painted again on the first read.</summary>
    public uint[] Pixels => Volatile.Read(ref _pixels) ?? Repainted();

    public int Version { get; private set; }
    public bool Smooth { get; set; } = true;

    /// <summary>Whether the pixels may be let go once the host holds a copy (see <see cref="RepaintWith"/>).</summary>
    public bool Repaintable => _repaint != null;

    /// <summary>Whether the pixels are in memory now, not released.</summary>
    public bool HoldsPixels => Volatile.Read(ref _pixels) != null;

    /// <summary>
    /// Says that <paramref name="repaint"/> makes these very pixels again, and that they never change: the host
    /// may then release them once it has uploaded them, instead of keeping a second copy for good.
    /// </summary>
    public Texture RepaintWith(Func<uint[]> repaint)
    {
        _repaint = repaint;
        return this;
    }

    /// <summary>Lets the pixels go if they can be painted again; otherwise does nothing.</summary>
    public void ReleasePixels()
    {
        if (_repaint != null) Volatile.Write(ref _pixels, null);
    }

    /// <summary>Call after changing <see cref="Pixels"/>.</summary>
    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y) => Color.FromRgba32(Pixels[y * Width + x]);

    private uint[] Repainted()
    {
        var again = _repaint!();
        if (again.Length != Width * Height) throw new InvalidOperationException($"Repainting '{Name}' gave {again.Length} pixels, not {Width * Height}.");
        // Two threads may repaint at once; both get the first one kept.
        return Interlocked.CompareExchange(ref _pixels, again, null) ?? again;
    }
}

/// <summary>A region of a texture drawn in the world (at <see cref="PixelsPerUnit"/>) or on the user interface.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, string? name = null, float pixelsPerUnit = 100f, Vector2? pivot = null, RectI? rect = null, Vector4 border = default)
    {
        Texture = texture;
        Name = name ?? texture.Name;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Rect = rect ?? new RectI(0, 0, texture.Width, texture.Height);
        Border = border;
        WhiteCentre = border != Vector4.Zero && texture.HoldsPixels && IsWhiteCentre(texture.Pixels, texture.Width, Rect, border);
    }

    /// <summary>
    /// Whether the middle of the nine slices, and the texels next to it that filtering reaches, are all opaque
    /// white: then that slice paints exactly what a plain rectangle of its tint does, without sampling the picture.
    /// </summary>
    public bool WhiteCentre { get; }

    private static bool IsWhiteCentre(uint[] pixels, int width, RectI r, Vector4 b)
    {
        int x0 = r.X + (int)b.X - 1, x1 = r.X + r.Width - (int)b.Z + 1;
        int y0 = r.Y + (int)b.W - 1, y1 = r.Y + r.Height - (int)b.Y + 1;
        if (x0 < r.X || y0 < r.Y || x1 > r.X + r.Width || y1 > r.Y + r.Height || x1 - x0 < 3 || y1 - y0 < 3) return false;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (pixels[y * width + x] != uint.MaxValue) return false;
        return true;
    }

    public string Name { get; }
    public Texture Texture { get; }
    public RectI Rect { get; }

    /// <summary>Pivot as a fraction of the sprite, (0, 0) bottom-left, (1, 1) top-right.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Half the world size.</summary>
    public Vector2 Extents => WorldSize * 0.5f;
}

public readonly record struct RectI(int X, int Y, int Width, int Height);

public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public RectF Intersect(RectF o)
    {
        float x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        float r = Math.Min(Right, o.Right), b = Math.Min(Bottom, o.Bottom);
        return new RectF(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }
}

/// <summary>Draws a sprite at its object's transform, ordered by <see cref="SortingOrder"/>.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public int SortingOrder { get; set; }
    public bool FlipX { get; set; }

    /// <summary>When set, the sprite is stretched to this world size instead of its natural one.</summary>
    public Vector2? Size { get; set; }
}
