/*
 * Turns a PNG, or pixels already in memory, into a flat RGB byte array that tests can query by
 * coordinate. LoadPng walks the file's chunks, joins and inflates the compressed data, undoes the
 * row filters with help from Paeth, then reduces each pixel to three bytes and hands them to the
 * constructor. The constructor checks the array's length, and the comparison methods rely on that.
 * IsNear and CountDifferent read through the bounds-checked indexer, while SameAs compares the
 * arrays directly.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tubeshift.Desktop.Tests.Support;

/// <summary>An opaque picture read back from the game (a PNG it wrote, or the window's pixels), for pixel checks.</summary>
public sealed class RgbImage
{
    /// <summary>
    /// Rows run top to bottom without padding, three bytes a pixel; the array is kept without
    /// copying, so the caller must not change it afterwards.
    /// </summary>
    private readonly byte[] _rgb;

    public RgbImage(int width, int height, byte[] rgb)
    {
        if (rgb.Length != width * height * 3) throw new ArgumentException("Pixel data does not match the size.", nameof(rgb));
        Width = width;
        Height = height;
        _rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // The cast to uint turns a negative coordinate into a huge one, so one comparison
            // covers both ends. Without the check, x = Width would silently read the next row's
            // first pixel.
            if ((uint)x >= Width || (uint)y >= Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}x{Height}.");
            // In a picture 4 wide, pixel (1, 2) starts at (2 * 4 + 1) * 3 = 27.
            int i = (y * Width + x) * 3;
            return (_rgb[i], _rgb[i + 1], _rgb[i + 2]);
        }
    }

    /// <summary>Whether both pictures have the same size and every pixel the same.</summary>
    public bool SameAs(RgbImage other) => Width == other.Width && Height == other.Height && _rgb.AsSpan().SequenceEqual(other._rgb);

    /// <summary>Whether the pixel is within <paramref name="tolerance"/> of the colour on every channel.</summary>
    public bool IsNear(int x, int y, (byte R, byte G, byte B) colour, int tolerance = 3)
    {
        var p = this[x, y];
        return Math.Abs(p.R - colour.R) <= tolerance && Math.Abs(p.G - colour.G) <= tolerance && Math.Abs(p.B - colour.B) <= tolerance;
    }

    /// <summary>How many pixels of the rectangle differ clearly from <paramref name="colour"/>.</summary>
    public int CountDifferent(int x0, int y0, int x1, int y1, (byte R, byte G, byte B) colour, int tolerance = 24)
    {
        // The right and bottom edges are exclusive and the rectangle is clipped to the picture, so
        // one lying wholly outside counts 0 instead of throwing.
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            if (!IsNear(x, y, colour, tolerance)) n++;
        return n;
    }

    /// <summary>
    /// Reads an 8-bit, non-interlaced greyscale, RGB or RGBA PNG (what the game writes); alpha is dropped.
    /// </summary>
    public static RgbImage LoadPng(string path)
    {
        var file = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException($"{path} is not a PNG file.");
        // The colour type stays -1 when no IHDR is met, which the channel switch below then
        // rejects.
        int width = 0, height = 0, colourType = -1;
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    if (data[8] != 8 || data[12] != 0) throw new InvalidDataException($"{path}: only 8-bit non-interlaced PNG is read here.");
                    colourType = data[9];
                    break;
                case "IDAT":
                    // One zlib stream may be split across several IDAT chunks at any byte, so they
                    // are joined before inflating.
                    idat.Write(data);
                    break;
            }
            if (type == "IEND") break;
            // The 12 bytes are length, type and checksum (not verified): an IHDR of 13 bytes at 8
            // puts the next chunk at 33.
            pos += 12 + length;
        }
        int channels = colourType switch
        {
            0 => 1,
            2 => 3,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException($"{path}: colour type {colourType} is not read here."),
        };
        int stride = width * channels;
        // Each row is preceded by its filter byte: 2x2 RGB has a stride of 6 and inflates to 14
        // bytes.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var outLine = pixels.AsSpan(y * stride, stride);
            // The row above the first counts as zeros. Later rows must use the rebuilt row, not
            // the filtered one, so rows are decoded in order.
            ReadOnlySpan<byte> prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int i = 0; i < stride; i++)
            {
                // Neighbours are the same channel one pixel left, above, and above left; those
                // left of the row's start count as 0.
                int a = i >= channels ? outLine[i - channels] : 0;
                int b = prev[i];
                int c = i >= channels ? prev[i - channels] : 0;
                int v = line[i];
                // Sums are made as int and cut to the low eight bits at the end: 200 + 100 gives
                // 44, as PNG filtering expects.
                outLine[i] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + (a + b) / 2,
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"{path}: unknown row filter {filter}."),
                });
            }
        }
        var rgb = new byte[width * height * 3];
        for (int i = 0; i < width * height; i++)
        {
            int s = i * channels;
            // One or two channels mean grey, so the single value fills all three.
            if (channels <= 2) rgb[i * 3] = rgb[i * 3 + 1] = rgb[i * 3 + 2] = pixels[s];
            else
            {
                rgb[i * 3] = pixels[s];
                rgb[i * 3 + 1] = pixels[s + 1];
                rgb[i * 3 + 2] = pixels[s + 2];
            }
        }
        return new RgbImage(width, height, rgb);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, ties going to a, then b. With a = 10, b = 20,
        // c = 15 the estimate is 15, so c wins. Another tie order would corrupt the rest of the
        // picture.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
