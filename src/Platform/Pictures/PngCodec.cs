using System.Buffers.Binary;
using System.IO.Compression;
using Tubeshift.Engine;
using Tubeshift.Engine.Services;

namespace Tubeshift.Platform.Pictures;

/// <summary>
/// Our own PNG reader and writer. It reads 8-bit, non-interlaced greyscale, grey with alpha, RGB, RGBA and
/// palette pictures (with transparency chunks), checks every chunk's checksum, and refuses anything else with a
/// readable reason. It writes 8-bit RGBA.
/// </summary>
public sealed class PngCodec : IPngCodec
{
    public const int MaxSide = 4096;

    private static readonly byte[] Signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
    private static readonly uint[] CrcTable = BuildCrcTable();

    public byte[] Encode(Texture texture) => Encode(texture.Width, texture.Height, texture.Pixels);

    public Texture? Decode(ReadOnlySpan<byte> png, string name, out string? error) =>
        TryDecode(png, out int w, out int h, out var pixels, out error) ? new Texture(name, w, h, pixels) : null;

    /// <summary>True when <paramref name="data"/> starts like a PNG file.</summary>
    public static bool LooksLikePng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>Encodes straight-alpha RGBA pixels (the engine's texture layout, row 0 at the top).</summary>
    public static byte[] Encode(int width, int height, uint[] pixels)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height) throw new ArgumentException("Pixel count does not match the size.");
        var raw = new byte[height * (1 + width * 4)];
        int o = 0;
        for (int y = 0; y < height; y++)
        {
            raw[o++] = 0;
            for (int x = 0; x < width; x++)
            {
                uint p = pixels[y * width + x];
                raw[o++] = (byte)p;
                raw[o++] = (byte)(p >> 8);
                raw[o++] = (byte)(p >> 16);
                raw[o++] = (byte)(p >> 24);
            }
        }
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);

        var file = new MemoryStream();
        file.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bit depth
        header[9] = 6;  // RGBA
        header[10] = header[11] = header[12] = 0;
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "IDAT", packed.GetBuffer().AsSpan(0, (int)packed.Length));
        WriteChunk(file, "IEND", ReadOnlySpan<byte>.Empty);
        return file.ToArray();
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFFu, head[4..]), data) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    /// <summary>Decodes a PNG into straight-alpha RGBA pixels; false with the reason on anything it does not read.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out uint[] pixels, out string? error)
    {
        width = height = 0;
        pixels = Array.Empty<uint>();
        if (!LooksLikePng(data)) { error = "Not a PNG picture (unsupported picture format)."; return false; }
        int pos = 8, colorType = -1, paletteCount = 0;
        bool seenEnd = false;
        var palette = new uint[256];
        int trnsGrey = -1, trnsR = -1, trnsG = -1, trnsB = -1;
        var idat = new MemoryStream();
        while (pos < data.Length && !seenEnd)
        {
            if (data.Length - pos < 12) { error = "Bad PNG data: a chunk is cut off."; return false; }
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            if (length > data.Length - pos - 12) { error = "Bad PNG data: a chunk is longer than the file."; return false; }
            var typeBytes = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, (int)length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            if ((Crc(Crc(0xFFFFFFFFu, typeBytes), body) ^ 0xFFFFFFFFu) != stored) { error = "Bad PNG data: a chunk's checksum does not match."; return false; }
            string type = System.Text.Encoding.ASCII.GetString(typeBytes);
            pos += 12 + (int)length;
            if (colorType < 0 && type != "IHDR") { error = "Bad PNG data: the header chunk is not first."; return false; }
            switch (type)
            {
                case "IHDR":
                    if (colorType >= 0 || body.Length != 13) { error = "Bad PNG data: malformed header."; return false; }
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    int depth = body[8];
                    colorType = body[9];
                    if (width <= 0 || height <= 0) { error = "Bad PNG data: the picture has no area."; return false; }
                    if (width > MaxSide || height > MaxSide) { error = $"The picture is larger than {MaxSide} x {MaxSide} pixels."; return false; }
                    if (body[10] != 0 || body[11] != 0) { error = "Bad PNG data: unknown compression or filter method."; return false; }
                    if (body[12] != 0) { error = "Interlaced PNG pictures are not supported."; return false; }
                    if (depth != 8) { error = $"PNG pictures with {depth} bits per sample are not supported (only 8)."; return false; }
                    if (colorType is not (0 or 2 or 3 or 4 or 6)) { error = $"Bad PNG data: unknown colour type {colorType}."; return false; }
                    break;
                case "PLTE":
                    if (body.Length % 3 != 0 || body.Length / 3 > 256 || body.Length == 0) { error = "Bad PNG data: malformed palette."; return false; }
                    paletteCount = body.Length / 3;
                    for (int i = 0; i < paletteCount; i++)
                        palette[i] = body[i * 3] | ((uint)body[i * 3 + 1] << 8) | ((uint)body[i * 3 + 2] << 16) | 0xFF000000u;
                    break;
                case "tRNS":
                    if (colorType == 3)
                    {
                        for (int i = 0; i < body.Length && i < 256; i++) palette[i] = (palette[i] & 0x00FFFFFFu) | ((uint)body[i] << 24);
                    }
                    else if (colorType == 0 && body.Length >= 2) trnsGrey = BinaryPrimitives.ReadUInt16BigEndian(body);
                    else if (colorType == 2 && body.Length >= 6)
                    {
                        trnsR = BinaryPrimitives.ReadUInt16BigEndian(body);
                        trnsG = BinaryPrimitives.ReadUInt16BigEndian(body[2..]);
                        trnsB = BinaryPrimitives.ReadUInt16BigEndian(body[4..]);
                    }
                    break;
                case "IDAT":
                    idat.Write(body);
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
        if (colorType < 0) { error = "Bad PNG data: no header."; return false; }
        if (colorType == 3 && paletteCount == 0) { error = "Bad PNG data: a palette picture without a palette."; return false; }
        if (idat.Length == 0) { error = "Bad PNG data: no picture data."; return false; }

        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * channels;
        var raw = new byte[(long)height * (stride + 1) > int.MaxValue ? 0 : height * (stride + 1)];
        if (raw.Length == 0) { error = "The picture is too large."; return false; }
        try
        {
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int read = 0;
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read < raw.Length) { error = "Bad PNG data: the picture data is cut off."; return false; }
        }
        catch (InvalidDataException) { error = "Bad PNG data: the picture data cannot be decompressed."; return false; }

        if (!Unfilter(raw, height, stride, channels, out error)) return false;

        pixels = new uint[width * height];
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1) + 1;
            for (int x = 0; x < width; x++)
            {
                int i = row + x * channels;
                uint p;
                switch (colorType)
                {
                    case 0:
                        p = Grey(raw[i], raw[i] == trnsGrey ? (byte)0 : (byte)255);
                        break;
                    case 4:
                        p = Grey(raw[i], raw[i + 1]);
                        break;
                    case 2:
                        byte a = raw[i] == trnsR && raw[i + 1] == trnsG && raw[i + 2] == trnsB ? (byte)0 : (byte)255;
                        p = raw[i] | ((uint)raw[i + 1] << 8) | ((uint)raw[i + 2] << 16) | ((uint)a << 24);
                        break;
                    case 3:
                        if (raw[i] >= paletteCount) { error = "Bad PNG data: a pixel names a colour beyond the palette."; return false; }
                        p = palette[raw[i]];
                        break;
                    default:
                        p = raw[i] | ((uint)raw[i + 1] << 8) | ((uint)raw[i + 2] << 16) | ((uint)raw[i + 3] << 24);
                        break;
                }
                pixels[y * width + x] = p;
            }
        }
        error = null;
        return true;
    }

    private static uint Grey(byte v, byte a) => v | ((uint)v << 8) | ((uint)v << 16) | ((uint)a << 24);

    /// <summary>Undoes the per-row filters in place; each row starts with its filter type.</summary>
    private static bool Unfilter(byte[] raw, int height, int stride, int bpp, out string? error)
    {
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            int prev = row - (stride + 1);
            byte filter = raw[row];
            int s = row + 1;
            for (int x = 0; x < stride; x++)
            {
                int left = x >= bpp ? raw[s + x - bpp] : 0;
                int up = y > 0 ? raw[prev + 1 + x] : 0;
                int upLeft = y > 0 && x >= bpp ? raw[prev + 1 + x - bpp] : 0;
                int add = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) >> 1,
                    4 => Paeth(left, up, upLeft),
                    _ => -1,
                };
                if (add < 0) { error = $"Bad PNG data: unknown row filter {filter}."; return false; }
                raw[s + x] = (byte)(raw[s + x] + add);
            }
        }
        error = null;
        return true;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
