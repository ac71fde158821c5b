using Tubeshift.Engine;

namespace Tubeshift.Runtime;

/// <summary>Colour helpers.</summary>
public static class ColorExtensions
{
    /// <summary>The colour with red, green and blue kept and alpha replaced.</summary>
    public static Color WithAlpha(this Color color, float a) => new(color.r, color.g, color.b, a);
}
