using System.Numerics;

namespace Tubeshift.Content;

/// <summary>Shapes that tell the colours apart without colour, one per colour id.</summary>
public enum BallSymbol { Heart, Circle, Star, Triangle, Clover, Diamond, Drop, Square, Hexagon, Crescent, Plus, Cross, Bolt, Ring }

/// <summary>The ball colours of every skin, ordered so that ids next to each other differ in hue or lightness.</summary>
public static class BallPalette
{
    private static readonly string[] Names =
    {
        "red", "orange", "yellow", "lime", "green", "teal", "cyan", "blue", "periwinkle", "orchid", "pink", "brown", "stone", "white",
    };

    // The night sky behind the board is dark and blue to purple, so no colour may be: the cool colours are light
    // (cyan, periwinkle, orchid, pink), the dark ones warm (green, brown) and the grey a warm stone. Tuned on the
    // painted balls of every skin against that sky, then checked by eye on real boards.
    private static readonly Vector3[] Colors =
    {
        Paint.Hex("#F53A5D"), // red
        Paint.Hex("#FF893D"), // orange
        Paint.Hex("#FFDC1D"), // yellow
        Paint.Hex("#74E612"), // lime
        Paint.Hex("#156A06"), // green
        Paint.Hex("#0E8B7E"), // teal
        Paint.Hex("#11FBFF"), // cyan
        Paint.Hex("#06B5EF"), // blue
        Paint.Hex("#ACB4FF"), // periwinkle
        Paint.Hex("#FF78F5"), // orchid
        Paint.Hex("#FEC3CD"), // pink
        Paint.Hex("#623024"), // brown
        Paint.Hex("#8B8252"), // stone
        Paint.Hex("#F6F8E8"), // white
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
