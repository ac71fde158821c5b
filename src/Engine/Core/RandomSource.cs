using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Tubeshift.Engine;

/// <summary>The engine's random source: integer draws are half-open, float draws closed.</summary>
/// <remarks>
/// A seeded source draws exactly what the runtime's seeded <see cref="System.Random"/> draws (Knuth's subtractive
/// generator), so level sets made from a seed can be made again; it is kept here so the generator's inner loops
/// reach it without a virtual call.
/// </remarks>
public sealed class RandomSource
{
    private const int Big = int.MaxValue;
    private const int SeedBase = 161803398;

    private readonly int[] _state = new int[56];
    private int _next;
    private int _nextP;

    public RandomSource() => Seed(System.Random.Shared.Next());

    public void Seed(int seed)
    {
        var state = _state;
        Array.Clear(state);
        int mj = SeedBase - (seed == int.MinValue ? int.MaxValue : Math.Abs(seed));
        state[55] = mj;
        int mk = 1, ii = 0;
        for (int i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55) ii -= 55;
            state[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += Big;
            mj = state[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                int n = i + 30;
                if (n >= 55) n -= 55;
                state[i] -= state[1 + n];
                if (state[i] < 0) state[i] += Big;
            }
        }
        _next = 0;
        _nextP = 21;
    }

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        long range = (long)max - min;
        return range <= int.MaxValue ? (int)(NextDouble() * range) + min : LargeRange(min, range);
    }

    /// <summary>
    /// An integer in [min, max) by integer arithmetic alone (min when the range is empty), for streams that must
    /// draw the same on every processor. It draws other numbers than <see cref="Range(int, int)"/> from the same state.
    /// </summary>
    public int IntegerRange(int min, int max)
    {
        if (max <= min) return min;
        long range = (long)max - min;
        // A sample lies in [0, Big), so the quotient lies in [0, range).
        return (int)((long)((ulong)Sample() * (ulong)range / Big) + min);
    }

    /// <summary>
    /// A double in [0, 1), the draw behind every integer range: <c>Range(0, n)</c> is <c>(int)(NextDouble() * n)</c>,
    /// so one draw can be read against several ranges at once.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public double NextDouble() => Sample() * (1.0 / Big);

    /// <summary>The next <c>into.Length</c> draws of <see cref="NextDouble"/>, in order, without a call per draw.</summary>
    public void NextDoubles(Span<double> into)
    {
        var state = _state;
        int i = _next, j = _nextP;
        int k = 0;
        while (k < into.Length)
        {
            // From the end of a turn (i = 55, so j = 21) a whole turn of the state is made eight draws at a time.
            if (i == 55 && into.Length - k >= 55 && Vector256.IsHardwareAccelerated)
            {
                Turn(state);
                for (int slot = 1; slot <= 55; slot++) into[k++] = state[slot] * (1.0 / Big);
                continue;
            }
            if (++i >= 56) i = 1;
            if (++j >= 56) j = 1;
            int value = state[i] - state[j];
            value -= value == Big ? 1 : 0;
            value += (value >> 31) & Big;
            state[i] = value;
            into[k++] = value * (1.0 / Big);
        }
        _next = i;
        _nextP = j;
    }

    /// <summary>
    /// Fifty-five draws, slots 1 to 55 in order. Slots 1..34 take slot + 21, not yet redrawn in this turn; slots
    /// 35..55 take slot − 34, already redrawn: no group of eight reads a slot the same group writes.
    /// </summary>
    private static void Turn(int[] state)
    {
        ref int first = ref MemoryMarshal.GetArrayDataReference(state);
        for (int i = 1; i <= 25; i += 8) TurnEight(ref first, i, i + 21);
        TurnOne(state, 33, 54);
        TurnOne(state, 34, 55);
        TurnEight(ref first, 35, 1);
        TurnEight(ref first, 43, 9);
        for (int i = 51; i <= 55; i++) TurnOne(state, i, i - 34);
    }

    private static void TurnEight(ref int first, int to, int from)
    {
        var big = Vector256.Create(Big);
        var value = Vector256.LoadUnsafe(ref first, (nuint)to) - Vector256.LoadUnsafe(ref first, (nuint)from);
        value += Vector256.Equals(value, big);
        value += Vector256.ShiftRightArithmetic(value, 31) & big;
        value.StoreUnsafe(ref first, (nuint)to);
    }

    private static void TurnOne(int[] state, int to, int from)
    {
        int value = state[to] - state[from];
        value -= value == Big ? 1 : 0;
        value += (value >> 31) & Big;
        state[to] = value;
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => Scale(ToUnit(Range(0, int.MaxValue)), min, max);

    // Next(0, int.MaxValue) tops out at int.MaxValue - 1, which must map to exactly 1 for the range to be closed.
    internal static double ToUnit(int draw) => Math.Min(1.0, draw / (double)(int.MaxValue - 1));

    internal static float Scale(double unit, float min, float max)
    {
        float f = (float)(min + (max - min) * unit);
        // Rounding to float may step just outside the range.
        return min <= max ? Math.Clamp(f, min, max) : Math.Clamp(f, max, min);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private int Sample()
    {
        int i = _next + 1;
        if (i >= 56) i = 1;
        int j = _nextP + 1;
        if (j >= 56) j = 1;
        var state = _state;
        int value = state[i] - state[j];
        // Without branches: the sign is a coin toss, and a guessed branch costs more than the rest of the draw.
        value -= value == Big ? 1 : 0;
        value += (value >> 31) & Big;
        state[i] = value;
        _next = i;
        _nextP = j;
        return value;
    }

    private int LargeRange(int min, long range)
    {
        int result = Sample();
        if (Sample() % 2 == 0) result = -result;
        double d = result;
        d += int.MaxValue - 1;
        d /= 2.0 * int.MaxValue - 1;
        return (int)((long)(d * range) + min);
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
