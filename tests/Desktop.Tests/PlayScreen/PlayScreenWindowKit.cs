/*
 * Helps tests drive the real game window without fixed coordinates. A headless copy is built with
 * the window's size and preferences, Open puts it on a scene, and each tap made on it returns the
 * pixel to click in the window, so both must go through the same taps to stay on one screen. The
 * board the copy reaches can then be solved for its shortest move list, which the test plays with
 * clicks. Captured pictures go out through a small PNG encoder, and a temporary folder gives the
 * real game the same preferences the copy got.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;
using Tubeshift.Core;
using Tubeshift.Desktop.Tests.Support;
using Tubeshift.Engine;
using Tubeshift.Engine.Testing;
using Tubeshift.Engine.UI;
using Tubeshift.UI;

namespace Tubeshift.Desktop.Tests.PlayScreen;

/// <summary>
/// A headless copy of the game at the window's size, stepped through the same screens as the real window: it
/// tells where a widget or a tube sits on screen, so the real window can be clicked there, and it follows any
/// change of layout by itself.
/// </summary>
internal sealed class Mirror : HeadlessCopy
{
    /// <summary>
    /// Preferences are set before GameSetup.Install, so whatever the setup reads from them already
    /// has the player's values.
    /// </summary>
    public Mirror(int width, int height, IReadOnlyDictionary<string, int> preferences) : base(width, height)
    {
        foreach (var kv in preferences) H.Engine.Preferences.SetInt(kv.Key, kv.Value);
        GameSetup.Install(H.Engine);
    }

    public Mirror Open(string scene)
    {
        H.Engine.Scenes.LoadImmediately(scene);
        H.Step();
        return this;
    }

    /// <summary>The screen pixel at the centre of the widget's rectangle.</summary>
    public (int X, int Y) Centre(Component widget) => Centre(widget.SceneObject);

    public (int X, int Y) Centre(string objectName) => Centre(H.Object(objectName));

    /// <summary>Taps the widget here too, runs the frames the real window needs to settle, and says where it was.</summary>
    public (int X, int Y) Tap(Component widget, int settleFrames = 60) => TapAt(Centre(widget), settleFrames);

    public (int X, int Y) Tap(string objectName, int settleFrames = 60) => TapAt(Centre(objectName), settleFrames);

    /// <summary>
    /// The widget must carry a UiRect on its own object; there is no fallback without one.
    /// </summary>
    public RectF ScreenRect(Component widget)
    {
        H.Engine.MakeCurrent();
        return widget.GetComponent<UiRect>()!.ScreenRect;
    }
}

/// <summary>The shortest way to solve a small board, by breadth-first search over the tube-to-tube moves.</summary>
internal static class BoardSolver
{
    /// <summary>
    /// Tubes are lists from bottom to top, so the last entry is the ball that moves. Boards leave
    /// the queue in order of move count, which makes the first solved one a shortest solution; a
    /// board solved at the start gives an empty list.
    /// </summary>
    public static List<(int From, int To)> Solve(Level level, int capacity)
    {
        var start = new List<int>[level.map!.Count];
        // Copies the balls, so the search leaves the level untouched; a tube with null values
        // counts as empty.
        for (int i = 0; i < start.Length; i++) start[i] = new List<int>(level.map[i].values ?? new List<int>());
        var startKey = Key(start);
        // Serves both as the visited set and as the way back: each board maps to its parent and
        // the move that made it, and the start maps to null, which ends the walk in Path.
        var came = new Dictionary<string, (string Parent, int From, int To)?> { [startKey] = null };
        var queue = new Queue<List<int>[]>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var board = queue.Dequeue();
            var key = Key(board);
            if (Solved(board)) return Path(came, key);
            for (int a = 0; a < board.Length; a++)
            {
                if (board[a].Count == 0) continue;
                int ball = board[a][^1];
                for (int b = 0; b < board.Length; b++)
                {
                    if (a == b) continue;
                    var to = board[b];
                    // An empty tube takes any ball; another needs the same colour on top and room.
                    // With capacity 4, ball 2 may go onto [1,2] but not onto [2,1] or [2,2,2,2].
                    if (to.Count > 0 && (to[^1] != ball || to.Count >= capacity)) continue;
                    var next = new List<int>[board.Length];
                    for (int i = 0; i < board.Length; i++) next[i] = new List<int>(board[i]);
                    next[a].RemoveAt(next[a].Count - 1);
                    next[b].Add(ball);
                    var nextKey = Key(next);
                    // Boards are recorded when queued, not when taken out, so none is queued twice
                    // and the earliest, shortest parent stays.
                    if (came.ContainsKey(nextKey)) continue;
                    came[nextKey] = (key, a, b);
                    queue.Enqueue(next);
                }
            }
        }
        throw new InvalidOperationException($"Level {level.no} has no solution.");
    }

    /// <summary>The game's win test: every tube empty or of one colour, and no colour in two tubes.</summary>
    private static bool Solved(List<int>[] board)
    {
        // Holds the colour of each tube passed so far: [3,3] beside [3] is refused although both
        // tubes are of one colour.
        var seen = new HashSet<int>();
        foreach (var tube in board)
        {
            if (tube.Count == 0) continue;
            if (tube.Exists(c => c != tube[0]) || !seen.Add(tube[0])) return false;
        }
        return true;
    }

    /// <summary>
    /// Tubes [1,2], [] and [2] give "1,2||2". Tube order counts, so the same tubes in other places
    /// make another board.
    /// </summary>
    private static string Key(List<int>[] board) => string.Join("|", board.Select(t => string.Join(",", t)));

    private static List<(int, int)> Path(Dictionary<string, (string Parent, int From, int To)?> came, string key)
    {
        var moves = new List<(int, int)>();
        while (came[key] is { } step)
        {
            moves.Add((step.From, step.To));
            key = step.Parent;
        }
        moves.Reverse();
        return moves;
    }
}

/// <summary>Writes pictures as PNG files (8-bit RGB, every row Paeth-filtered), optionally scaled down.</summary>
internal static class PngWriter
{
    public static void Write(RgbImage image, string path, int width, int height)
    {
        // Each row is one filter byte and three bytes per pixel: 2 by 3 pixels take 3 * 7 = 21
        // bytes.
        var raw = new byte[height * (1 + width * 3)];
        var row = new byte[width * 3];
        // Stays zero for the first row, as PNG prescribes; afterwards the two buffers swap, which
        // avoids a copy.
        var above = new byte[width * 3];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var c = Sample(image, x, y, width, height);
                row[x * 3] = c.R;
                row[x * 3 + 1] = c.G;
                row[x * 3 + 2] = c.B;
            }
            int o = y * (1 + width * 3);
            raw[o] = 4;
            for (int i = 0; i < row.Length; i++)
            {
                byte left = i >= 3 ? row[i - 3] : (byte)0;
                byte up = above[i];
                byte corner = i >= 3 ? above[i - 3] : (byte)0;
                // The difference wraps to a byte, so 5 - 10 is stored as 251 and a reader adds it
                // back modulo 256.
                raw[o + 1 + i] = (byte)(row[i] - Paeth(left, up, corner));
            }
            (row, above) = (above, row);
        }
        using var compressed = new MemoryStream();
        // The compressor must be disposed before ToArray, since that writes its last bytes;
        // leaveOpen keeps the memory stream usable.
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per channel and colour type 2 (RGB); the three bytes left at zero mean
        // standard compression, standard filtering and no interlacing.
        header[8] = 8;
        header[9] = 2;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var file = File.Create(path);
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", compressed.ToArray());
        Chunk(file, "IEND", []);
    }

    /// <summary>The average of the source pixels under the target pixel (a box filter).</summary>
    private static (byte R, byte G, byte B) Sample(RgbImage image, int x, int y, int width, int height)
    {
        if (width == image.Width && height == image.Height) return image[x, y];
        // The range excludes its end: 5 source columns onto 2 give 0 to 1 and 2 to 4. Math.Max
        // keeps at least one pixel when enlarging, so n is never zero.
        int x0 = x * image.Width / width, x1 = Math.Max(x0 + 1, (x + 1) * image.Width / width);
        int y0 = y * image.Height / height, y1 = Math.Max(y0 + 1, (y + 1) * image.Height / height);
        int r = 0, g = 0, b = 0, n = 0;
        for (int sy = y0; sy < y1; sy++)
        for (int sx = x0; sx < x1; sx++)
        {
            var p = image[sx, sy];
            r += p.R;
            g += p.G;
            b += p.B;
            n++;
        }
        return ((byte)(r / n), (byte)(g / n), (byte)(b / n));
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to left, then up. For 10, 20, 10
    /// the estimate is 20, so up wins.
    /// </summary>
    private static byte Paeth(byte a, byte b, byte c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        s.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(body);
        // The checksum covers type and body but not the length; the state runs on from one array
        // to the next and is inverted only at the end.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), body) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight shifts per entry with the reversed CRC-32 polynomial, the checksum PNG
            // requires.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}

/// <summary>A data folder with preferences written beforehand, for a session that starts as a returning player.</summary>
internal sealed class SeededData : IDisposable
{
    public SeededData(IReadOnlyDictionary<string, int> ints)
    {
        // The fresh GUID keeps sessions running side by side out of each other's preferences.
        Folder = Path.Combine(Path.GetTempPath(), "tubeshift-window-tests", "data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        var doc = new Dictionary<string, object> { ["version"] = 1, ["ints"] = ints, ["strings"] = new Dictionary<string, string>() };
        File.WriteAllText(Path.Combine(Folder, "prefs.json"), JsonSerializer.Serialize(doc));
    }

    public string Folder { get; }

    public void Dispose()
    {
        // Cleanup is best effort: a file still held or protected leaves the folder behind without
        // failing the test.
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
