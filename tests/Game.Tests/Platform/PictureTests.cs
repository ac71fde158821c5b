/*
 * Checks the PNG codec and the picture downloader built on it. HandMadePng, with Chunk, Crc32 and
 * PaethOf, writes files without using the codec, so an error shared by encoder and decoder cannot
 * hide. Decoding is compared pixel by pixel with values worked out from the raw samples, and
 * damaged or unsupported files must be refused with a matching text. The download tests fetch from
 * a LoopbackServer while the harness steps frames until the operation is done.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Tubeshift.Engine;
using Tubeshift.Engine.Services;
using Tubeshift.Engine.Testing;
using Tubeshift.Platform;
using Tubeshift.Platform.Pictures;

namespace Tubeshift.Game.Tests.Platform;

public class PictureTests
{
    /// <summary>
    /// Builds a PNG the long way, independent of the codec under test: every row filtered with the given
    /// filter, so that decoding must undo each filter exactly.
    /// </summary>
    internal static byte[] HandMadePng(int w, int h, int colorType, byte[] samples, byte filter, byte[]? palette = null, byte[]? trns = null, byte interlace = 0, byte depth = 8)
    {
        // Samples per pixel for each PNG colour type: grey 1, RGB 3, palette index 1, grey with
        // alpha 2, and RGBA 4.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Rows are written at one byte per sample whatever the depth, which only changes the
        // header field. The samples array must hold at least h * stride bytes.
        int stride = w * channels;
        var raw = new List<byte>();
        for (int y = 0; y < h; y++)
        {
            // Each PNG row starts with the number of the filter used on it.
            raw.Add(filter);
            for (int x = 0; x < stride; x++)
            {
                int cur = samples[y * stride + x];
                // The left neighbour is one whole pixel back, not one byte: with three channels, x
                // = 4 looks at x = 1. Neighbours outside the picture count as 0. They are taken
                // from the unfiltered samples, because the decoder has already restored those
                // bytes when it needs them.
                int a = x >= channels ? samples[y * stride + x - channels] : 0;
                int b = y > 0 ? samples[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? samples[(y - 1) * stride + x - channels] : 0;
                int predictor = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => PaethOf(a, b, c),
                    _ => 0,
                };
                // The cast wraps modulo 256: 5 - 10 is stored as 251, and the decoder gets 5 back
                // from 251 + 10 = 261.
                raw.Add((byte)(cur - predictor));
            }
        }
        var z = new MemoryStream();
        // The stream must be disposed before its result is read, since that writes the last
        // compressed bytes; leaveOpen keeps the memory stream usable afterwards.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw.ToArray());

        var file = new MemoryStream();
        file.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        // Bytes 10 and 11, the compression and filter methods, stay 0, the only value PNG defines
        // for them.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = depth;
        ihdr[9] = (byte)colorType;
        ihdr[12] = interlace;
        Chunk(file, "IHDR", ihdr);
        // The order matters: PNG wants the palette before its transparency table, and both before
        // the image data.
        if (palette != null) Chunk(file, "PLTE", palette);
        if (trns != null) Chunk(file, "tRNS", trns);
        Chunk(file, "IDAT", z.ToArray());
        Chunk(file, "IEND", Array.Empty<byte>());
        return file.ToArray();
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to left, then above, then upper
    /// left. For a = 10, b = 20, c = 15 the estimate is 15, the distances are 5, 5 and 0, and the
    /// result is c.
    /// </summary>
    private static int PaethOf(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone, while the checksum
    /// covers type and data.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type, 0, 4, head, 4);
        s.Write(head);
        s.Write(data);
        var crcInput = head.AsSpan(4).ToArray().Concat(data).ToArray();
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, Crc32(crcInput));
        s.Write(tail);
    }

    /// <summary>
    /// CRC-32 worked out bit by bit, lowest bit first, starting from all ones and inverted at the
    /// end, as PNG requires.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var d in data)
        {
            crc ^= d;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>
    /// The fixed seed gives the same bytes on each run, so a failing case can be repeated.
    /// </summary>
    private static byte[] Samples(int count, int seed)
    {
        var r = new Random(seed);
        var b = new byte[count];
        r.NextBytes(b);
        return b;
    }

    /// <summary>
    /// Red sits in the lowest byte and alpha in the highest: Rgba(255, 0, 0, 255) is 0xFF0000FF.
    /// </summary>
    private static uint Rgba(int r, int g, int b, int a) => (uint)r | ((uint)g << 8) | ((uint)b << 16) | ((uint)a << 24);

    [Theory]
    [InlineData(0, 0)] [InlineData(0, 1)] [InlineData(0, 2)] [InlineData(0, 3)] [InlineData(0, 4)]
    [InlineData(2, 1)] [InlineData(2, 3)] [InlineData(4, 4)] [InlineData(6, 2)] [InlineData(6, 4)] [InlineData(3, 4)]
    public void Every_colour_type_and_row_filter_decodes_to_the_exact_pixels(int colorType, byte filter)
    {
        // Width and height differ, so swapping them would be noticed.
        const int w = 7, h = 5;
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var samples = Samples(w * h * channels, colorType * 10 + filter);
        byte[]? palette = null, trns = null;
        if (colorType == 3)
        {
            // The palette built below has six entries, so the indices are brought into the range 0
            // to 5.
            for (int i = 0; i < samples.Length; i++) samples[i] %= 6;
            palette = Samples(6 * 3, 99);
            // Shorter than the palette on purpose: entries 3 to 5 have no alpha of their own and
            // must decode as opaque.
            trns = new byte[] { 0, 128, 255 };
        }
        var png = HandMadePng(w, h, colorType, samples, filter, palette, trns);

        Assert.True(PngCodec.TryDecode(png, out int dw, out int dh, out var pixels, out var error), error);
        Assert.Equal((w, h), (dw, dh));
        for (int i = 0; i < w * h; i++)
        {
            int o = i * channels;
            uint expected = colorType switch
            {
                0 => Rgba(samples[o], samples[o], samples[o], 255),
                4 => Rgba(samples[o], samples[o], samples[o], samples[o + 1]),
                2 => Rgba(samples[o], samples[o + 1], samples[o + 2], 255),
                6 => Rgba(samples[o], samples[o + 1], samples[o + 2], samples[o + 3]),
                _ => Rgba(palette![samples[o] * 3], palette[samples[o] * 3 + 1], palette[samples[o] * 3 + 2], samples[o] < 3 ? trns![samples[o]] : 255),
            };
            Assert.Equal(expected, pixels[i]);
        }
    }

    [Fact]
    public void Encoded_textures_decode_to_the_same_pixels()
    {
        var codec = new PngCodec();
        var pixels = new uint[9 * 4];
        var rand = new Random(3);
        // The upper bound is exclusive, so 1L << 32 lets each uint value occur, whatever its
        // alpha.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (uint)rand.NextInt64(0, 1L << 32);
        var png = codec.Encode(new Texture("t", 9, 4, pixels));

        var back = codec.Decode(png, "back", out var error);

        Assert.Null(error);
        Assert.Equal(pixels, back!.Pixels);
    }

    public static TheoryData<string, byte[], string> BadPictures()
    {
        var good = HandMadePng(4, 4, 6, Samples(64, 1), 0);
        var badCrc = (byte[])good.Clone();
        // The closing chunk takes the last 12 bytes and the checksum of the image data the 4
        // before it, so this byte lies inside the data that checksum covers. The clone leaves the
        // good picture intact for the rows below.
        badCrc[^20] ^= 0xFF;
        // Nine palette bytes make three entries, so index 7 points past the end.
        var badIndex = HandMadePng(2, 2, 3, new byte[] { 0, 1, 2, 7 }, 0, palette: new byte[9]);
        var tooWide = HandMadePng(PngCodec.MaxSide + 1, 1, 0, new byte[PngCodec.MaxSide + 1], 0);
        var notDeflate = new MemoryStream();
        // The header chunk is 4 + 4 + 13 + 4 = 25 bytes. The chunk added next has a correct
        // checksum, so decoding gets as far as decompression before it fails.
        notDeflate.Write(good.AsSpan(0, 8 + 25)); // signature and header
        Chunk(notDeflate, "IDAT", Encoding.ASCII.GetBytes("these bytes were never compressed"));
        Chunk(notDeflate, "IEND", Array.Empty<byte>());
        return new TheoryData<string, byte[], string>
        {
            { "html", Encoding.UTF8.GetBytes("<html>not a picture</html>"), "Not a PNG" },
            { "jpeg", new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16, 0x4A, 0x46, 0x49, 0x46 }, "Not a PNG" },
            { "checksum", badCrc, "checksum" },
            { "cut off", good[..(good.Length / 2)], "Bad PNG data" },
            { "interlaced", HandMadePng(4, 4, 6, Samples(64, 1), 0, interlace: 1), "Interlaced" },
            { "16-bit", HandMadePng(2, 2, 6, Samples(32, 1), 0, depth: 16), "16 bits" },
            { "palette index", badIndex, "beyond the palette" },
            { "too wide", tooWide, $"larger than {PngCodec.MaxSide}" },
            { "not deflate", notDeflate.ToArray(), "Bad PNG data" },
        };
    }

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void Bad_or_unsupported_pictures_are_refused_with_a_reason(string what, byte[] bytes, string reason)
    {
        Assert.False(PngCodec.TryDecode(bytes, out _, out _, out _, out var error), what);
        Assert.Contains(reason, error);
    }

    private static PictureDownload DownloadAndWait(Harness h, PlatformServices s, string url)
    {
        var op = s.Pictures.Download(url);
        // The answer arrives over a real connection, so the wait is for IsDone and not for a fixed
        // span of game time.
        h.StepUntilReal(() => op.IsDone);
        return op;
    }

    [Fact]
    public void A_png_from_the_web_becomes_a_texture_handed_over_on_the_main_thread()
    {
        // The third pixel is fully transparent but blue; its colour has to survive the round trip
        // too.
        var pixels = new uint[] { Rgba(255, 0, 0, 255), Rgba(0, 255, 0, 128), Rgba(0, 0, 255, 0), Rgba(10, 20, 30, 40) };
        using var server = LoopbackServer.Answering(PngCodec.Encode(2, 2, pixels), "image/png");
        var (h, s) = PlatformTest.Start();
        // Managed thread ids are positive, so -1 remains as a mismatch if the event is not raised.
        int main = Environment.CurrentManagedThreadId, completedOn = -1;

        var op = s.Pictures.Download(server.BaseUrl + "icon.png");
        op.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        h.StepUntilReal(() => op.IsDone);

        Assert.Null(op.Error);
        Assert.Equal(pixels, op.Texture!.Pixels);
        Assert.Equal(main, completedOn);
        op.Dispose();
    }

    public enum Served { Html, Huge, NotFound, CorruptPng }

    [Theory]
    [InlineData(Served.Html, "Not a PNG")]
    [InlineData(Served.Huge, "larger than 2 MB")]
    [InlineData(Served.NotFound, "HTTP 404")]
    [InlineData(Served.CorruptPng, "checksum")]
    public void A_download_that_is_not_a_readable_picture_fails_with_an_error_text(Served served, string reason)
    {
        var png = PngCodec.Encode(2, 2, new uint[4]);
        // Damages one byte near the end, so the file still begins like a PNG and is rejected only
        // at the checksum.
        png[^20] ^= 0x55;
        using var server = served switch
        {
            Served.Html => LoopbackServer.Answering(Encoding.UTF8.GetBytes("<html></html>"), "text/html"),
            Served.Huge => LoopbackServer.Answering(new byte[3 * 1024 * 1024], "image/png", chunked: true),
            Served.NotFound => LoopbackServer.Answering(Encoding.UTF8.GetBytes("missing"), "text/plain", status: 404),
            _ => LoopbackServer.Answering(png, "image/png"),
        };
        var (h, s) = PlatformTest.Start();

        var op = DownloadAndWait(h, s, server.BaseUrl + "icon.png");

        Assert.Null(op.Texture);
        Assert.Contains(reason, op.Error);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/icon.png")]
    [InlineData("file:///etc/passwd")]
    [InlineData("icons/relative.png")]
    [InlineData("data:image/png;base64,iVBORw0KGgo=")]
    [InlineData("")]
    public void Addresses_other_than_http_and_https_fail_at_once(string url)
    {
        var (_, s) = PlatformTest.Start();

        var op = s.Pictures.Download(url);

        // No frame has been stepped: a refused address is finished as soon as Download returns and
        // is not counted as in flight.
        Assert.True(op.IsDone);
        Assert.Null(op.Texture);
        Assert.Contains("Only http and https", op.Error);
        Assert.Equal(0, s.Pictures.InFlight);
    }

    [Fact]
    public void Downloads_run_in_parallel()
    {
        // The server answers no request until both have arrived: a one-at-a-time downloader would never finish.
        var bothArrived = new CountdownEvent(2);
        var png = PngCodec.Encode(1, 1, new[] { Rgba(1, 2, 3, 4) });
        using var server = new LoopbackServer(async (ctx, cancel) =>
        {
            bothArrived.Signal();
            // Waits for the other request, at most 20 s, so a downloader working one by one ends
            // with a 503 error and not with a hang. The wait blocks its thread, so the two
            // handlers must run on different threads.
            if (!bothArrived.Wait(TimeSpan.FromSeconds(20), cancel)) { ctx.Response.StatusCode = 503; return; }
            ctx.Response.ContentLength64 = png.Length;
            await ctx.Response.OutputStream.WriteAsync(png, cancel);
        });
        var (h, s) = PlatformTest.Start();

        // Both downloads are started before the first frame is stepped; waiting for one before
        // starting the other would defeat the test.
        var a = s.Pictures.Download(server.BaseUrl + "a.png");
        var b = s.Pictures.Download(server.BaseUrl + "b.png");
        h.StepUntilReal(() => a.IsDone && b.IsDone);

        Assert.Null(a.Error);
        Assert.Null(b.Error);
    }
}
