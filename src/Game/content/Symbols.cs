/*
 * Turns a ball symbol and a point into a signed distance, which a painter can convert to coverage.
 * Distance picks the formula and combines circles, boxes and the polygons held in the static
 * arrays, which are built once and only read. Subtracting a constant from a distance grows and
 * rounds the outline, while adding one shrinks it. A symbol without a case yields 1 everywhere, so
 * it counts as outside.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tubeshift.Content;

/// <summary>The colour-blind symbols as distance functions in a unit box (each shape fits within radius 1).</summary>
internal static class Symbols
{
    private static readonly Vector2[] Star = Sdf.Regular(new Vector2(0, 0.06f), 5, 1.0f, 0.46f);
    private static readonly Vector2[] Triangle = Sdf.Regular(new Vector2(0, 0.16f), 3, 0.92f);
    private static readonly Vector2[] Hexagon = Sdf.Regular(Vector2.Zero, 6, 0.86f);
    /// <summary>
    /// Corners follow the outline in order, because their sequence defines the edges; y grows
    /// downwards, so -0.98 is the top.
    /// </summary>
    private static readonly Vector2[] Diamond = { new(0, -0.98f), new(0.68f, 0), new(0, 0.98f), new(-0.68f, 0) };
    /// <summary>
    /// Distance insets this triangle by 0.04, which pulls its upper corners inside the two lobes,
    /// so they don't poke out at the sides.
    /// </summary>
    private static readonly Vector2[] HeartTip = { new(-0.86f, -0.12f), new(0.86f, -0.12f), new(0, 0.86f) };
    /// <summary>
    /// The lower corners lie about 0.55 from the centre of the drop's circle, inside its radius of
    /// 0.6, so only the tapering sides show.
    /// </summary>
    private static readonly Vector2[] DropTip = { new(0, -0.98f), new(0.52f, 0.12f), new(-0.52f, 0.12f) };

    private static readonly Vector2[] Bolt =
    {
        new(0.22f, -1f), new(-0.58f, 0.14f), new(-0.06f, 0.14f), new(-0.26f, 1f), new(0.58f, -0.16f), new(0.06f, -0.16f),
    };

    /// <summary>Distance to the symbol's edge in unit-box units, negative inside.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Distance(BallSymbol symbol, Vector2 p) => symbol switch
    {
        BallSymbol.Heart => Sdf.SmoothUnion(
            Sdf.Union(Sdf.Circle(p, new Vector2(-0.42f, -0.3f), 0.46f), Sdf.Circle(p, new Vector2(0.42f, -0.3f), 0.46f)),
            Sdf.Polygon(p, HeartTip) + 0.04f, 0.12f),
        BallSymbol.Circle => Sdf.Circle(p, Vector2.Zero, 0.6f),
        BallSymbol.Star => Sdf.Polygon(p, Star) - 0.05f,
        BallSymbol.Triangle => Sdf.Polygon(p, Triangle) - 0.07f,
        BallSymbol.Clover => Sdf.SmoothUnion(Sdf.Union(
            Sdf.Circle(p, new Vector2(0, -0.48f), 0.4f), Sdf.Circle(p, new Vector2(0.44f, 0.26f), 0.4f)),
            Sdf.Circle(p, new Vector2(-0.44f, 0.26f), 0.4f), 0.1f),
        BallSymbol.Diamond => Sdf.Polygon(p, Diamond) - 0.04f,
        BallSymbol.Drop => Sdf.SmoothUnion(Sdf.Circle(p, new Vector2(0, 0.3f), 0.6f), Sdf.Polygon(p, DropTip), 0.15f),
        BallSymbol.Square => Sdf.RoundBox(p, Vector2.Zero, new Vector2(0.66f), 0.14f),
        BallSymbol.Hexagon => Sdf.Polygon(p, Hexagon) - 0.05f,
        BallSymbol.Crescent => Sdf.Subtract(Sdf.Circle(p, Vector2.Zero, 0.82f), Sdf.Circle(p, new Vector2(0.4f, -0.26f), 0.66f)),
        BallSymbol.Plus => Plus(p),
        BallSymbol.Cross => Plus(Paint.Rotate(p, MathF.PI / 4)),
        BallSymbol.Bolt => Sdf.Polygon(p, Bolt) - 0.03f,
        BallSymbol.Ring => MathF.Abs(Sdf.Circle(p, Vector2.Zero, 0.62f)) - 0.2f,
        _ => 1f,
    };

    /// <summary>
    /// Two equal bars crossed at right angles. Cross reuses them by rotating the point by 45°; as
    /// the shape repeats every quarter turn, either direction of rotation gives the same result.
    /// </summary>
    private static float Plus(Vector2 p) => Sdf.Union(
        Sdf.RoundBox(p, Vector2.Zero, new Vector2(0.84f, 0.25f), 0.1f),
        Sdf.RoundBox(p, Vector2.Zero, new Vector2(0.25f, 0.84f), 0.1f));
}
