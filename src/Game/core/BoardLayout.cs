using System.Globalization;
using System.Numerics;
using Tubeshift.Engine;

namespace Tubeshift.Core;

/// <summary>
/// Where the tubes of a board stand: one row up to 4 tubes, two rows up to 12, three rows beyond, spaced by
/// the tube distance and anchored at the board's position; and how wide the camera must look.
/// </summary>
public static class BoardLayout
{
    /// <summary>
    /// One point per tube in board order (the first row left to right, then the next); <paramref name="expectWidth"/>
    /// is the board width the camera must show.
    /// </summary>
    public static List<Vector2> Positions(int count, float d, Vector2 p, int screenWidth, int screenHeight, out float expectWidth)
    {
        var points = new List<Vector2>(Math.Max(count, 0));
        float w = 4f * d;
        if (count <= 4)
        {
            var minPoint = new Vector2(p.X - d * ((count - 1) * 0.5f), p.Y - 1f);
            w = MathF.Max(d * count, w);
            for (int i = 0; i < count; i++) points.Add(minPoint + new Vector2(d * i, 0));
        }
        else if (count <= 12)
        {
            w = MathF.Max(4f * d, 7f * d);
            float h = w * screenHeight / screenWidth;
            int top = count / 2;
            int bottom = count - top;
            var topRowMinPoint = new Vector2(p.X - d * ((top - 1) * 0.5f), p.Y + (h * 0.5f) / 6f - 1f);
            var lowRowMinPoint = new Vector2(p.X - d * ((bottom - 1) * 0.5f), p.Y - h / 6f - 1f);
            for (int i = 0; i < top; i++) points.Add(topRowMinPoint + new Vector2(d * i, 0));
            for (int j = 0; j < bottom; j++) points.Add(lowRowMinPoint + new Vector2(d * j, 0));
        }
        else
        {
            w = MathF.Max(4f * d, 7f * d);
            float h = w * screenHeight / screenWidth;
            int rowSize = count / 3;
            var (o, s) = ThreeRowOffsets(count, rowSize);
            Log.Info(o.ToString(CultureInfo.InvariantCulture) + ", " + count.ToString(CultureInfo.InvariantCulture));
            float b = (rowSize + 2) / 3f;
            float k = s / 3f;
            for (int i = 0; i < count; i++)
            {
                if (i <= 5 && i <= rowSize)
                    points.Add(new Vector2(p.X - d * b + d * i, p.Y + d * h * 0.9f / 6f - 2f));
                else if (i <= 11 && i <= 2 * rowSize)
                    points.Add(new Vector2(p.X - d * k + d * i, p.Y - 2.5f));
                else
                    points.Add(new Vector2(p.X - d * o + d * i, p.Y - 2f - d * h * 1.1f / 6f));
            }
        }
        expectWidth = w;
        return points;
    }

    /// <summary>The hand-tuned third-row offset O and middle-row shift S of the three-row boards.</summary>
    public static (float o, float s) ThreeRowOffsets(int count, int rowSize) => count switch
    {
        13 => (10.4f, 4.75f * rowSize),
        14 => (10.9f, 4.75f * rowSize),
        15 => (12.5f, 4.75f * rowSize),
        16 => (12.9f, 4.75f * rowSize),
        17 => (13.5f, 4.75f * rowSize),
        18 => (14.6f, 26f),
        19 => (15f, 26f),
        _ => (0f, 26f),
    };

    /// <summary>The share of the board width that sets the camera's half height, by tube count.</summary>
    public static float CameraFactor(int count) => count switch
    {
        <= 4 => 0.52f,
        <= 10 => 0.358f,
        <= 12 => 0.49f,
        _ => 0.52f,
    };

    /// <summary>The camera's orthographic size that frames a board <paramref name="expectWidth"/> wide.</summary>
    public static float OrthographicSize(float expectWidth, int count, int screenWidth, int screenHeight) =>
        expectWidth * CameraFactor(count) * screenHeight / screenWidth;

    // ---------------- window shapes beyond the phone's ----------------

    /// <summary>
    /// The widest window that still keeps the phone rules above. The rows of those rules close up as the window
    /// gets squarer: beyond 3:5 a ball lifted from a lower row hangs over the tubes above it, and by 3:4 the
    /// rows of a three-row board overlap; such windows get rows of their own.
    /// </summary>
    public const float WidestPhoneAspect = 0.6f;

    /// <summary>Whether a window of this size keeps the phone layout and zoom exactly.</summary>
    public static bool KeepsPhoneRules(int screenWidth, int screenHeight) =>
        screenWidth > 0 && screenHeight > 0 && screenWidth <= screenHeight * WidestPhoneAspect;

    /// <summary>The most rows a board is split into in a wide window.</summary>
    public const int MostRows = 4;

    /// <summary>
    /// Rows of <paramref name="count"/> tubes, centred on <paramref name="p"/>, first row at the top; each row
    /// stands <paramref name="rowPitch"/> below the one above and the lower rows take the extra tubes.
    /// </summary>
    public static List<Vector2> RowPositions(int count, int rows, float d, float rowPitch, Vector2 p)
    {
        rows = Math.Clamp(rows, 1, Math.Max(1, count));
        var points = new List<Vector2>(Math.Max(count, 0));
        for (int r = 0; r < rows; r++)
        {
            int inRow = RowCount(count, rows, r);
            float y = p.Y + ((rows - 1) * 0.5f - r) * rowPitch;
            float x0 = p.X - d * (inRow - 1) * 0.5f;
            for (int i = 0; i < inRow; i++) points.Add(new Vector2(x0 + d * i, y));
        }
        return points;
    }

    /// <summary>Tubes in row <paramref name="row"/> of <paramref name="rows"/>: the later rows take the remainder.</summary>
    public static int RowCount(int count, int rows, int row) => count / rows + (row >= rows - count % rows ? 1 : 0);

    /// <summary>
    /// The number of rows that shows a board largest in a band of the given shape: the tubes of a row stand
    /// <paramref name="d"/> apart and <paramref name="tubeWidth"/> wide, a row takes <paramref name="rowHeight"/>
    /// and the next starts <paramref name="rowPitch"/> lower. Fewer rows win a near tie.
    /// </summary>
    public static int BestRows(int count, float d, float tubeWidth, float rowHeight, float rowPitch, float bandWidth, float bandHeight)
    {
        int best = 1;
        float bestScale = 0;
        for (int rows = 1; rows <= Math.Min(MostRows, Math.Max(1, count)); rows++)
        {
            int widest = (count + rows - 1) / rows;
            float w = (widest - 1) * d + tubeWidth;
            float h = (rows - 1) * rowPitch + rowHeight;
            float scale = MathF.Min(bandWidth / w, bandHeight / h);
            if (scale > bestScale * 1.03f)
            {
                best = rows;
                bestScale = scale;
            }
        }
        return best;
    }

    /// <summary>
    /// The zoom and camera position that show the world box <paramref name="board"/> (min x, min y, max x,
    /// max y) as large as fits in <paramref name="fill"/> of the screen band <paramref name="band"/> (pixels, y down), centred in it.
    /// </summary>
    public static (float OrthographicSize, Vector2 Camera) Fit(Vector4 board, RectF band, int screenWidth, int screenHeight, float fill)
    {
        float bw = MathF.Max(1e-3f, board.Z - board.X), bh = MathF.Max(1e-3f, board.W - board.Y);
        float pixelsPerUnit = MathF.Max(1e-3f, MathF.Min(band.Width / bw, band.Height / bh) * fill);
        var centre = new Vector2((board.X + board.Z) * 0.5f, (board.Y + board.W) * 0.5f);
        var bandCentre = band.Center;
        var camera = new Vector2(
            centre.X - (bandCentre.X - screenWidth * 0.5f) / pixelsPerUnit,
            centre.Y + (bandCentre.Y - screenHeight * 0.5f) / pixelsPerUnit);
        return (screenHeight / (2f * pixelsPerUnit), camera);
    }
}
