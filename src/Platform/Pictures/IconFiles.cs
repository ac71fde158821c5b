using System.Buffers.Binary;
using Tubeshift.Engine;

namespace Tubeshift.Platform.Pictures;

/// <summary>Writes icon pictures as the files desktops read: PNG, Windows .ico and macOS .icns.</summary>
public static class IconFiles
{
    /// <summary>Sizes a Windows icon holds (the shell picks per view and display scale).</summary>
    public static readonly int[] WindowsSizes = { 16, 24, 32, 48, 64, 128, 256 };

    /// <summary>
    /// The macOS icon's PNG entries, type and size: every point size Finder and the Dock ask for, each at one and two
    /// pixels per point (the @2x types ic11 to ic14 and ic10, 512 points at 1024 pixels).
    /// </summary>
    public static readonly (string Type, int Size)[] MacEntries =
    {
        ("icp4", 16), ("ic11", 32), ("icp5", 32), ("ic12", 64), ("icp6", 64), ("ic07", 128), ("ic13", 256),
        ("ic08", 256), ("ic14", 512), ("ic09", 512), ("ic10", 1024),
    };

    /// <summary>Sizes for the Linux icon theme folders.</summary>
    public static readonly int[] LinuxSizes = { 16, 32, 48, 64, 128, 256, 512 };

    /// <summary>An 8-bit RGBA PNG of the texture (straight alpha, as textures hold it).</summary>
    public static byte[] Png(Texture t) => PngCodec.Encode(t.Width, t.Height, t.Pixels);

    /// <summary>A Windows icon of PNG-compressed images (read by Windows Vista and later), one per picture.</summary>
    public static byte[] Ico(IReadOnlyList<Texture> pictures)
    {
        var images = pictures.Select(Png).ToArray();
        using var ico = new MemoryStream();
        var head = new byte[6 + 16 * images.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(2), 1); // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(4), (ushort)images.Length);
        int offset = head.Length;
        for (int i = 0; i < images.Length; i++)
        {
            var e = head.AsSpan(6 + 16 * i);
            var p = pictures[i];
            if (p.Width > 256 || p.Height > 256) throw new ArgumentException("A Windows icon image is at most 256 pixels wide.", nameof(pictures));
            e[0] = (byte)(p.Width == 256 ? 0 : p.Width); // 0 means 256
            e[1] = (byte)(p.Height == 256 ? 0 : p.Height);
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(e[8..], images[i].Length);
            BinaryPrimitives.WriteInt32LittleEndian(e[12..], offset);
            offset += images[i].Length;
        }
        ico.Write(head);
        foreach (var image in images) ico.Write(image);
        return ico.ToArray();
    }

    /// <summary>A macOS icon: PNG entries tagged with their four-letter types.</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, Texture Picture)> entries)
    {
        using var body = new MemoryStream();
        foreach (var (type, picture) in entries)
        {
            if (type.Length != 4) throw new ArgumentException($"'{type}' is not a four-letter icon type.", nameof(entries));
            var png = Png(picture);
            var head = new byte[8];
            System.Text.Encoding.ASCII.GetBytes(type, head);
            BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(4), 8 + png.Length);
            body.Write(head);
            body.Write(png);
        }
        var file = new byte[8 + body.Length];
        System.Text.Encoding.ASCII.GetBytes("icns", file);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), file.Length);
        body.ToArray().CopyTo(file, 8);
        return file;
    }
}
