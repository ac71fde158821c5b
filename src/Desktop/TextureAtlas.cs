using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Tubeshift.Desktop;

/// <summary>
/// Shares a few large GPU textures among the game's small pictures, so that balls, tubes, icons and buttons
/// drawn one after another stay in one sprite batch instead of one draw call per picture.
/// </summary>
/// <remarks>
/// Pictures are packed along a skyline (<see cref="AtlasPacker"/>) and each is ringed by a copy of its own edge pixels, so a filtered read just
/// outside a picture finds what the clamped read of a texture of its own would. Places are never given back: the
/// game's pictures are made once, and past <see cref="MaxPages"/> pages new ones simply get textures of their own.
/// </remarks>
public sealed class TextureAtlas : IDisposable
{
    public const int PageSize = 1024;
    public const int MaxPages = 8;

    private const int Gutter = 1;

    private readonly GraphicsDevice _device;
    private readonly List<Page> _pages = new();
    // A band of rows of the widest picture a page takes.
    private readonly uint[] _scratch = new uint[(AtlasPacker.MaxSide + 2 * Gutter) * 16];

    private sealed class Page(Texture2D texture)
    {
        public readonly Texture2D Texture = texture;
        public readonly AtlasPacker Places = new(PageSize);
    }

    public TextureAtlas(GraphicsDevice device) => _device = device;

    public int PageCount => _pages.Count;

    public static bool Fits(int width, int height) => AtlasPacker.Takes(width + 2 * Gutter, height + 2 * Gutter, PageSize);

    /// <summary>
    /// Finds room for a picture; the slot is the picture's own area, without its ring. With
    /// <paramref name="mayOpen"/> false it only looks on the pages already open.
    /// </summary>
    public bool TryPlace(int width, int height, out Texture2D page, out Rectangle slot, bool mayOpen = true)
    {
        page = null!;
        slot = default;
        if (!Fits(width, height)) return false;
        int w = width + 2 * Gutter, h = height + 2 * Gutter;
        foreach (var p in _pages)
            if (p.Places.TryPlace(w, h, out int x, out int y))
            {
                page = p.Texture;
                slot = new Rectangle(x + Gutter, y + Gutter, width, height);
                return true;
            }
        if (!mayOpen || _pages.Count >= MaxPages) return false;
        var fresh = new Page(new Texture2D(_device, PageSize, PageSize, false, SurfaceFormat.Color));
        _pages.Add(fresh);
        fresh.Places.TryPlace(w, h, out int fx, out int fy);
        page = fresh.Texture;
        slot = new Rectangle(fx + Gutter, fy + Gutter, width, height);
        return true;
    }

    /// <summary>Writes a picture's straight-alpha pixels into a slot, premultiplied, with the ring of edge copies.</summary>
    public void Write(Texture2D page, Rectangle slot, ReadOnlySpan<uint> pixels) =>
        WritePremultiplied(page, slot, pixels, Gutter, _scratch);

    /// <summary>
    /// Sends straight-alpha pixels (rows of <paramref name="area"/>'s width) to <paramref name="area"/> of a texture,
    /// premultiplied and ringed by <paramref name="ring"/> copies of their edge pixels, a band of rows at a time:
    /// a full-window picture would otherwise keep a scratch copy of itself on the heap for good.
    /// </summary>
    public static void WritePremultiplied(Texture2D texture, Rectangle area, ReadOnlySpan<uint> pixels, int ring, uint[] scratch)
    {
        int w = area.Width, h = area.Height;
        int rw = w + 2 * ring, rh = h + 2 * ring;
        int band = Math.Max(1, scratch.Length / rw);
        if (band * rw > scratch.Length) throw new ArgumentException("The scratch buffer is narrower than the picture.", nameof(scratch));
        for (int y0 = 0; y0 < rh; y0 += band)
        {
            int rows = Math.Min(band, rh - y0);
            for (int r = 0; r < rows; r++)
            {
                var source = pixels.Slice(Math.Clamp(y0 + r - ring, 0, h - 1) * w, w);
                var target = scratch.AsSpan(r * rw, rw);
                DrawListRenderer.PremultiplyPixels(source, target.Slice(ring, w));
                for (int x = 0; x < ring; x++)
                {
                    target[x] = target[ring];
                    target[rw - 1 - x] = target[ring + w - 1];
                }
            }
            texture.SetData(0, new Rectangle(area.X - ring, area.Y - ring + y0, rw, rows), scratch, 0, rows * rw);
        }
    }

    public void Dispose()
    {
        foreach (var p in _pages) p.Texture.Dispose();
        _pages.Clear();
    }
}
