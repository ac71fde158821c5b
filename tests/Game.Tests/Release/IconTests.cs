/*
 * Checks the icon artwork and the container formats written from it by reading the bytes back by
 * hand. GameArt.AppIcon is sampled pixel by pixel, while IconFiles.Png, Ico and Icns are fed small
 * patterned textures from Sample. AssertDecodesTo then passes the embedded pictures to an
 * independent PNG decoder and compares them pixel for pixel. The last test runs the icons command
 * into a temporary folder and reads the sizes back out of the written files.
 */
using System.Buffers.Binary;
using System.Text;
using StbImageSharp;
using Tubeshift.Content;
using Tubeshift.Platform.Pictures;
using Tubeshift.Engine;

namespace Tubeshift.Game.Tests.Release;

public sealed class IconTests
{
    /// <summary>
    /// Alpha sits in the top byte and red in the lowest, the layout AssertDecodesTo relies on when
    /// it reads RGBA bytes as a little-endian number.
    /// </summary>
    private static byte Alpha(uint pixel) => (byte)(pixel >> 24);

    [Theory]
    [InlineData(16)]
    [InlineData(64)]
    [InlineData(512)]
    public void The_icon_is_a_tile_with_clear_corners_and_the_logo_on_it(int size)
    {
        var icon = GameArt.AppIcon(size);

        Assert.Equal((size, size), (icon.Width, icon.Height));
        Assert.Equal(0, Alpha(icon.Pixels[0]));
        Assert.Equal(0, Alpha(icon.Pixels[size * size - 1]));
        // The index is row times width plus column: at 16 pixels it is 8 * 16 + 8 = 136, the pixel
        // just past the middle.
        Assert.Equal(255, Alpha(icon.Pixels[size / 2 * size + size / 2]));
        // Balls of several colours, not a plain tile: count clearly different opaque colours.
        var colours = icon.Pixels.Where(p => Alpha(p) == 255).Select(p => p & 0xC0C0C0).Distinct().Count();
        // The mask keeps the top two bits of red, green and blue, so shades that agree in those
        // bits count once and a soft gradient alone adds few colours.
        Assert.True(colours >= 6, $"only {colours} colours at {size} px");
    }

    private static Texture Sample(int w, int h)
    {
        var t = new Texture("sample", w, h);
        // The multiplier scatters bits over the channels, so a swapped channel or shifted row
        // shows up. Every third pixel keeps its scattered alpha, which exercises transparency, and
        // the rest are forced opaque: i = 0 gives 0, i = 1 gives 0xFF3779B1.
        for (int i = 0; i < t.Pixels.Length; i++) t.Pixels[i] = (uint)(i * 2654435761u) | (i % 3 == 0 ? 0u : 0xFF000000u);
        return t;
    }

    private static void AssertDecodesTo(Texture expected, byte[] png)
    {
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((expected.Width, expected.Height), (image.Width, image.Height));
        for (int i = 0; i < expected.Pixels.Length; i++)
            Assert.Equal(expected.Pixels[i], BinaryPrimitives.ReadUInt32LittleEndian(image.Data.AsSpan(i * 4)));
    }

    [Fact]
    public void A_png_decodes_to_the_same_pixels_and_every_chunk_checksum_holds()
    {
        // Width and height differ, so swapping them or using the wrong row length cannot pass.
        var t = Sample(37, 11);
        var png = IconFiles.Png(t);
        AssertDecodesTo(t, png);

        // The walk starts after the 8-byte PNG signature. A chunk is a 4-byte length, a 4-byte
        // type, the data and a 4-byte checksum, hence the step of 12 + length: a 13-byte header
        // chunk at 8 puts the next one at 33.
        for (int pos = 8; pos < png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            // The checksum covers the type as well as the data but not the length field, so the
            // slice starts 4 bytes in.
            var body = png.AsSpan(pos + 4, 4 + length);
            Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(body), BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + length)));
            pos += 12 + length;
        }
    }

    [Fact]
    public void An_ico_lists_each_image_with_its_size_where_it_lies()
    {
        var pictures = new[] { Sample(16, 16), Sample(48, 48), Sample(256, 256) };
        var ico = IconFiles.Ico(pictures);

        // The header is three 16-bit numbers: a reserved zero, 1 for an icon, and the picture
        // count.
        Assert.Equal((0, 1, 3), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4))));
        for (int i = 0; i < pictures.Length; i++)
        {
            // Directory entries of 16 bytes follow the 6-byte header, here at 6, 22 and 38.
            var entry = ico.AsSpan(6 + 16 * i, 16);
            int size = entry[0] == 0 ? 256 : entry[0]; // 0 stands for 256
            Assert.Equal(pictures[i].Width, size);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            AssertDecodesTo(pictures[i], ico.AsSpan(offset, length).ToArray());
        }
        // A size is one byte with 0 taken for 256, so 512 has no encoding and must be refused
        // rather than wrapped.
        Assert.Throws<ArgumentException>(() => IconFiles.Ico([Sample(512, 512)]));
    }

    [Fact]
    public void An_icns_holds_its_typed_entries_and_its_own_length()
    {
        var entries = new[] { ("ic07", Sample(128, 128)), ("icp4", Sample(16, 16)) };
        var icns = IconFiles.Icns(entries);

        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        // The total counts the 8-byte file header too, and unlike the ICO numbers it is
        // big-endian.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        int pos = 8;
        foreach (var (type, picture) in entries)
        {
            Assert.Equal(type, Encoding.ASCII.GetString(icns, pos, 4));
            // An entry's length includes its own 8-byte type and length header, so the picture is
            // length - 8 bytes.
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(pos + 4));
            AssertDecodesTo(picture, icns.AsSpan(pos + 8, length - 8).ToArray());
            pos += length;
        }
        // Ending exactly at the file's length shows that nothing trails the last entry.
        Assert.Equal(icns.Length, pos);
    }

    [Fact]
    public void The_icons_command_writes_every_size_each_desktop_asks_for()
    {
        var dir = Directory.CreateTempSubdirectory("icons-").FullName;
        try
        {
            Assert.Equal(0, Tubeshift.Authoring.IconsCommand.Run(Tubeshift.Authoring.CommandLine.Parse(["--to", dir], 0)));

            // macOS: each point size at one and two pixels per point, 512 points at 1024 pixels the largest.
            var icns = File.ReadAllBytes(Path.Combine(dir, "Tubeshift.icns"));
            var entries = new Dictionary<string, int>();
            for (int pos = 8; pos < icns.Length;)
            {
                int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(pos + 4));
                var image = ImageResult.FromMemory(icns.AsSpan(pos + 8, length - 8).ToArray(), ColorComponents.RedGreenBlueAlpha);
                Assert.Equal(image.Width, image.Height);
                // Add throws on a repeated type, so a duplicate entry fails the test here.
                entries.Add(Encoding.ASCII.GetString(icns, pos, 4), image.Width);
                pos += length;
            }
            var expected = new Dictionary<string, int>
            {
                ["icp4"] = 16, ["ic11"] = 32, ["icp5"] = 32, ["ic12"] = 64, ["icp6"] = 64, ["ic07"] = 128,
                ["ic13"] = 256, ["ic08"] = 256, ["ic14"] = 512, ["ic09"] = 512, ["ic10"] = 1024,
            };
            // Both sides are sorted by type because the order of entries in the file is not part
            // of the check.
            Assert.Equal(expected.OrderBy(e => e.Key), entries.OrderBy(e => e.Key));

            // Windows up to 256, the Linux theme folders up to 512.
            var ico = File.ReadAllBytes(Path.Combine(dir, "Tubeshift.ico"));
            var icoSizes = Enumerable.Range(0, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4))).Select(i => ico[6 + 16 * i] == 0 ? 256 : ico[6 + 16 * i]);
            Assert.Equal([16, 24, 32, 48, 64, 128, 256], icoSizes);
            foreach (var size in new[] { 16, 32, 48, 64, 128, 256, 512 })
                Assert.Equal(size, ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(dir, $"tubeshift-{size}.png"))).Width);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
