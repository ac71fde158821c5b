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
}
