using System.Buffers.Binary;

namespace Tubeshift.Desktop.Tests.Support;

/// <summary>Reads what OpenAL's wave backend recorded: 16-bit or float samples, plain or extensible header.</summary>
public static class WaveFile
{
    /// <summary>The largest absolute sample value, 0 for silence (or a file with no samples).</summary>
    public static float Peak(string path)
    {
        var b = File.ReadAllBytes(path);
        if (b.Length < 12 || BinaryPrimitives.ReadUInt32LittleEndian(b) != 0x46464952 /* RIFF */)
            throw new InvalidDataException($"{path} is not a RIFF wave file.");
        int pos = 12, format = 0, bits = 0;
        while (pos + 8 <= b.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4));
            int body = pos + 8;
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 14));
                // WAVE_FORMAT_EXTENSIBLE keeps the real format in the first two bytes of its sub-format.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 24));
            }
            else if (id == "data")
            {
                // A recording cut short has a placeholder size: take everything that is there.
                long end = size == 0 || body + size > b.Length ? b.Length : body + size;
                return PeakOf(b.AsSpan(body, (int)(end - body)), format, bits);
            }
            pos = body + (int)size + (int)(size & 1);
        }
        return 0;
    }

    private static float PeakOf(ReadOnlySpan<byte> data, int format, int bits)
    {
        float peak = 0;
        if (format == 3 && bits == 32)
            for (int i = 0; i + 4 <= data.Length; i += 4) peak = Math.Max(peak, Math.Abs(BinaryPrimitives.ReadSingleLittleEndian(data[i..])));
        else if (format == 1 && bits == 16)
            for (int i = 0; i + 2 <= data.Length; i += 2) peak = Math.Max(peak, Math.Abs(BinaryPrimitives.ReadInt16LittleEndian(data[i..]) / 32768f));
        else throw new InvalidDataException($"Wave format {format} with {bits}-bit samples is not read here.");
        return peak;
    }
}
