using System.Buffers.Binary;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using StbImageSharp;
using StbImageWriteSharp;
using Tubeshift.Engine;
using Tubeshift.Engine.Services;

namespace Tubeshift.Platform.Pictures;

/// <summary>
/// PNG reading and writing through StbImageSharp and StbImageWriteSharp. Before a file reaches the decoder its
/// chunks are checked here: every checksum, the size cap, and the kinds we read (8-bit, non-interlaced greyscale,
/// grey with alpha, RGB, RGBA and palette pictures); anything else is refused with a readable reason. It writes
/// 8-bit RGBA.
/// </summary>
public sealed class PngCodec : IPngCodec
{
    public const int MaxSide = 4096;

    private const byte Grey = 0, Palette = 3;
    private static readonly byte[] Signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    // The decoder keeps its failure reason in one static field: one decode at a time keeps each reason with its file.
    private static readonly object DecoderGate = new();

    public byte[] Encode(Texture texture) => Encode(texture.Width, texture.Height, texture.Pixels);

    public Texture? Decode(ReadOnlySpan<byte> png, string name, out string? error) =>
        TryDecode(png, out int w, out int h, out var pixels, out error) ? new Texture(name, w, h, pixels) : null;

    /// <summary>True when <paramref name="data"/> starts like a PNG file.</summary>
    public static bool LooksLikePng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>Encodes straight-alpha RGBA pixels (the engine's texture layout, row 0 at the top).</summary>
    public static byte[] Encode(int width, int height, uint[] pixels)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height) throw new ArgumentException("Pixel count does not match the size.");
        // A pixel keeps red in its lowest byte, so on a little-endian machine its bytes are already R, G, B, A.
        var rgba = BitConverter.IsLittleEndian ? MemoryMarshal.AsBytes(pixels.AsSpan()).ToArray() : BigEndianBytes(pixels);
        var file = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
        return file.ToArray();
    }

    private static byte[] BigEndianBytes(uint[] pixels)
    {
        var bytes = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++) BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 4), pixels[i]);
        return bytes;
    }

    /// <summary>Decodes a PNG into straight-alpha RGBA pixels; false with the reason on anything it does not read.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out uint[] pixels, out string? error)
    {
        pixels = Array.Empty<uint>();
        if (!Inspect(data, out var header, out error))
        {
            width = height = 0;
            return false;
        }
        width = header.Width;
        height = header.Height;
        var file = data.ToArray();
        // The decoder looks palette colours up without checking the index, so a palette picture is decoded as its
        // plane of indices and looked up here.
        if (header.ColorType == Palette) AsIndexPlane(file, header.TrnsOffset);
        var components = header.ColorType == Palette ? StbImageSharp.ColorComponents.Grey : StbImageSharp.ColorComponents.RedGreenBlueAlpha;
        ImageResult image;
        try
        {
            lock (DecoderGate) image = ImageResult.FromMemory(file, components);
        }
        catch (Exception e) // whatever the decoder throws on a hostile file is that file's fault, not ours
        {
            error = $"Bad PNG data: {e.Message}.";
            return false;
        }
        if (image.Width != width || image.Height != height)
        {
            error = "Bad PNG data: the picture data does not match its header.";
            return false;
        }
        pixels = new uint[width * height];
        if (header.ColorType != Palette)
        {
            MemoryMarshal.Cast<byte, uint>(image.Data.AsSpan(0, pixels.Length * 4)).CopyTo(pixels);
            if (!BitConverter.IsLittleEndian)
                for (int i = 0; i < pixels.Length; i++) pixels[i] = BinaryPrimitives.ReverseEndianness(pixels[i]);
            return true;
        }
        var palette = header.PaletteColours(data);
        for (int i = 0; i < pixels.Length; i++)
        {
            int index = image.Data[i];
            if (index >= palette.Length) { error = "Bad PNG data: a pixel names a colour beyond the palette."; return false; }
            pixels[i] = palette[index];
        }
        return true;
    }

    /// <summary>What the chunk check learnt about a file it accepted.</summary>
    private struct Header
    {
        public int Width, Height, ColorType;
        public int PlteOffset, PlteLength, TrnsOffset, TrnsLength;

        /// <summary>Straight-alpha RGBA colours of the palette, with the transparency chunk's alphas applied.</summary>
        public readonly uint[] PaletteColours(ReadOnlySpan<byte> file)
        {
            var plte = file.Slice(PlteOffset, PlteLength);
            var trns = TrnsOffset < 0 ? ReadOnlySpan<byte>.Empty : file.Slice(TrnsOffset, TrnsLength);
            var colours = new uint[plte.Length / 3];
            for (int i = 0; i < colours.Length; i++)
            {
                uint alpha = i < trns.Length ? trns[i] : 255u;
                colours[i] = plte[i * 3] | ((uint)plte[i * 3 + 1] << 8) | ((uint)plte[i * 3 + 2] << 16) | (alpha << 24);
            }
            return colours;
        }
    }

    /// <summary>Walks the chunks, checking each checksum and the header's limits, before any decoding.</summary>
    private static bool Inspect(ReadOnlySpan<byte> data, out Header header, out string? error)
    {
        header = new Header { ColorType = -1, TrnsOffset = -1 };
        if (!LooksLikePng(data)) { error = "Not a PNG picture (unsupported picture format)."; return false; }
        int pos = 8;
        bool seenEnd = false, seenData = false;
        while (pos < data.Length && !seenEnd)
        {
            if (data.Length - pos < 12) { error = "Bad PNG data: a chunk is cut off."; return false; }
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            if (length > data.Length - pos - 12) { error = "Bad PNG data: a chunk is longer than the file."; return false; }
            var typeAndBody = data.Slice(pos + 4, 4 + (int)length);
            var body = typeAndBody[4..];
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            if (Crc32.HashToUInt32(typeAndBody) != stored) { error = "Bad PNG data: a chunk's checksum does not match."; return false; }
            string type = System.Text.Encoding.ASCII.GetString(typeAndBody[..4]);
            int bodyAt = pos + 8;
            pos += 12 + (int)length;
            if (header.ColorType < 0 && type != "IHDR") { error = "Bad PNG data: the header chunk is not first."; return false; }
            switch (type)
            {
                case "IHDR":
                    if (header.ColorType >= 0 || body.Length != 13) { error = "Bad PNG data: malformed header."; return false; }
                    if (!CheckHeader(body, ref header, out error)) return false;
                    break;
                case "PLTE":
                    if (body.Length % 3 != 0 || body.Length / 3 > 256 || body.Length == 0) { error = "Bad PNG data: malformed palette."; return false; }
                    (header.PlteOffset, header.PlteLength) = (bodyAt, body.Length);
                    break;
                case "tRNS":
                    (header.TrnsOffset, header.TrnsLength) = (bodyAt, body.Length);
                    break;
                case "IDAT":
                    seenData |= body.Length > 0;
                    break;
                case "IEND":
                    seenEnd = true;
                    break;
                default:
                    // A chunk whose name starts with a capital letter is one a reader must understand.
                    if (char.IsAsciiLetterUpper(type[0])) { error = $"Bad PNG data: unknown critical chunk '{type}'."; return false; }
                    break;
            }
        }
        if (header.ColorType < 0) { error = "Bad PNG data: no header."; return false; }
        if (header.ColorType == Palette && header.PlteLength == 0) { error = "Bad PNG data: a palette picture without a palette."; return false; }
        if (!seenData) { error = "Bad PNG data: no picture data."; return false; }
        error = null;
        return true;
    }

    private static bool CheckHeader(ReadOnlySpan<byte> body, ref Header header, out string? error)
    {
        int width = BinaryPrimitives.ReadInt32BigEndian(body);
        int height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
        int depth = body[8];
        header.ColorType = body[9];
        (header.Width, header.Height) = (width, height);
        error = width <= 0 || height <= 0 ? "Bad PNG data: the picture has no area."
            : width > MaxSide || height > MaxSide ? $"The picture is larger than {MaxSide} x {MaxSide} pixels."
            : body[10] != 0 || body[11] != 0 ? "Bad PNG data: unknown compression or filter method."
            : body[12] != 0 ? "Interlaced PNG pictures are not supported."
            : depth != 8 ? $"PNG pictures with {depth} bits per sample are not supported (only 8)."
            : header.ColorType is not (0 or 2 or 3 or 4 or 6) ? $"Bad PNG data: unknown colour type {header.ColorType}."
            : null;
        return error == null;
    }

    /// <summary>
    /// Rewrites a checked palette file in place so that it reads as greyscale: the header says grey and the
    /// transparency chunk gets a name the decoder skips. The decoder does not read checksums, so none is redone.
    /// </summary>
    private static void AsIndexPlane(byte[] file, int trnsBodyAt)
    {
        const int colourTypeAt = 8 + 8 + 9; // signature, IHDR length and type, then width, height and depth
        file[colourTypeAt] = Grey;
        if (trnsBodyAt >= 0) file[trnsBodyAt - 1] = (byte)'x'; // "tRNx": ancillary, unknown, skipped
    }
}
