using System.Numerics;

namespace Tubeshift.Content;

/// <summary>Shapes that tell the colours apart without colour, one per colour id.</summary>
public enum BallSymbol { Heart, Circle, Star, Triangle, Clover, Diamond, Drop, Square, Hexagon, Crescent, Plus, Cross, Bolt, Ring }

/// <summary>The ball colours of every skin, ordered so that ids next to each other differ in hue or lightness.</summary>
public static class BallPalette
{
    private static readonly string[] Names =
    {
        "red", "orange", "yellow", "lime", "green", "teal", "cyan", "blue", "indigo", "purple", "pink", "brown", "grey", "white",
    };

    // Tuned by eye on the night-sky background: teal is darker and bluer than green, cyan much lighter than
    // both; indigo is deep, purple bright and warm; brown and grey keep clear of orange and white.
    private static readonly Vector3[] Colors =
    {
        Paint.Hex("#EE2B36"), // red
        Paint.Hex("#FF8A1C"), // orange
        Paint.Hex("#FFD92E"), // yellow
        Paint.Hex("#9EE23A"), // lime
        Paint.Hex("#1E9E46"), // green
        Paint.Hex("#03908A"), // teal
        Paint.Hex("#45D9F7"), // cyan
        Paint.Hex("#2C7AF7"), // blue
        Paint.Hex("#3B22A0"), // indigo
        Paint.Hex("#B24BE8"), // purple
        Paint.Hex("#FF7EC2"), // pink
        Paint.Hex("#8A5228"), // brown
        Paint.Hex("#8A919C"), // grey
        Paint.Hex("#F4F1EA"), // white
    };

    public static string Name(int colorId) => Names[colorId];

    /// <summary>The colour's base tone in sRGB, 0 to 1.</summary>
    public static Vector3 Color(int colorId) => Colors[colorId];

    public static Engine.Color EngineColor(int colorId)
    {
        var c = Colors[colorId];
        return new Engine.Color(c.X, c.Y, c.Z);
    }

    public static BallSymbol Symbol(int colorId) => (BallSymbol)colorId;
}
