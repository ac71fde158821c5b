/*
 * Gives interface code shared, read-only colours to name instead of repeating values, and maps
 * each game mode to one of them.
 */
using Tubeshift.Core;
using Tubeshift.Engine;

namespace Tubeshift.UI;

/// <summary>The colours of the interface, in one place.</summary>
public static class Palette
{
    public static readonly Color Ink = Color.Hex("#141A33");
    public static readonly Color Card = Color.Hex("#262C63");
    public static readonly Color CardLight = Color.Hex("#343B80");
    public static readonly Color Text = Color.Hex("#FFFFFF");
    public static readonly Color TextSoft = Color.Hex("#C9CCF2");
    public static readonly Color Amber = Color.Hex("#FFB020");
    public static readonly Color Green = Color.Hex("#4CD07D");
    public static readonly Color Coral = Color.Hex("#FF5A6A");
    public static readonly Color Sky = Color.Hex("#49B6FF");
    public static readonly Color Violet = Color.Hex("#9B6BFF");
    /// <summary>
    /// The last value is alpha: at 0.62, what lies behind still shows through.
    /// </summary>
    public static readonly Color Dim = new(0.03f, 0.04f, 0.1f, 0.62f);

    /// <summary>
    /// The default arm also takes values outside the enum, so a newly added mode shows Coral until
    /// it gets its own arm.
    /// </summary>
    public static Color ForMode(GameMode mode) => mode switch
    {
        GameMode.Easy => Green,
        GameMode.Normal => Amber,
        _ => Coral,
    };
}
