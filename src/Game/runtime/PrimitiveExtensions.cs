namespace Tubeshift.Runtime;

/// <summary>Integer rounding helpers.</summary>
public static class PrimitiveExtensions
{
    /// <summary>Drops the last <paramref name="digit"/> decimal digits, rounding towards zero: 1234 → 1200, −1234 → −1200.</summary>
    public static int FloorTo(this int value, int digit)
    {
        int p = (int)Math.Pow(10, digit);
        return value / p * p;
    }
}
