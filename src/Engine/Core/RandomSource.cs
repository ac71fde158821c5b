namespace Tubeshift.Engine;

/// <summary>The engine's random source: integer draws are half-open, float draws closed.</summary>
public sealed class RandomSource
{
    private Random _random = new();

    public void Seed(int seed) => _random = new Random(seed);

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => Scale(ToUnit(_random.Next(0, int.MaxValue)), min, max);

    // Next(0, int.MaxValue) tops out at int.MaxValue - 1, which must map to exactly 1 for the range to be closed.
    internal static double ToUnit(int draw) => Math.Min(1.0, draw / (double)(int.MaxValue - 1));

    internal static float Scale(double unit, float min, float max)
    {
        float f = (float)(min + (max - min) * unit);
        // Rounding to float may step just outside the range.
        return min <= max ? Math.Clamp(f, min, max) : Math.Clamp(f, max, min);
    }

    public float Value => Range(0f, 1f);
}

/// <summary>Static access to the running engine's random source.</summary>
public static class Rand
{
    public static int Range(int min, int max) => GameEngine.Current.Random.Range(min, max);
    public static float Range(float min, float max) => GameEngine.Current.Random.Range(min, max);
    public static float Value => GameEngine.Current.Random.Value;
}
