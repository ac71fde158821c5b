/*
 * Checks RandomSource in two ways: by general properties, such as range ends, empty ranges and
 * repeatability, and by the exact numbers a seed yields. The exact side compares it draw by draw
 * with System.Random under the same seed, and pins one short IntegerRange sequence. Both matter
 * because puzzles are remade from seeds, so a changed stream changes the puzzles.
 */
namespace Tubeshift.Engine.Tests;

public class RandomSourceTests
{
    [Theory]
    [InlineData(0, 3, false)]
    [InlineData(-2, 2, false)]
    [InlineData(5, 6, false)]
    [InlineData(0, 3, true)]
    [InlineData(-2, 2, true)]
    [InlineData(5, 6, true)]
    [InlineData(0, 101, true)]
    public void Integer_draws_cover_the_half_open_range(int min, int max, bool integerOnly)
    {
        var r = new RandomSource();
        r.Seed(1);
        var seen = new HashSet<int>();
        // Set equality catches both a value outside the range and one never drawn: (-2, 2) must
        // give exactly -2, -1, 0 and 1. With 101 values, 5000 draws come to about 50 each, and the
        // fixed seed keeps the outcome the same on each run.
        for (int i = 0; i < 5000; i++) seen.Add(integerOnly ? r.IntegerRange(min, max) : r.Range(min, max));
        Assert.Equal(Enumerable.Range(min, max - min).ToHashSet(), seen);
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(4, 1)]
    public void An_empty_integer_range_gives_its_minimum(int min, int max)
    {
        var r = new RandomSource();
        Assert.Equal(min, r.Range(min, max));
        Assert.Equal(min, r.IntegerRange(min, max));
    }

    [Fact]
    public void Integer_only_draws_span_the_widest_range_and_stay_fixed_for_a_seed()
    {
        var r = new RandomSource();
        r.Seed(7);
        for (int i = 0; i < 1000; i++)
        {
            // The width of this range, 4294967295, does not fit in an int, so max - min in int
            // arithmetic would overflow.
            int v = r.IntegerRange(int.MinValue, int.MaxValue);
            Assert.InRange(v, int.MinValue, int.MaxValue - 1);
        }
        // Puzzles made in play are drawn so: these numbers are part of what players meet.
        r.Seed(2027);
        var first = Enumerable.Range(0, 8).Select(_ => r.IntegerRange(0, 16)).ToArray();
        Assert.Equal(new[] { 10, 9, 9, 3, 5, 15, 1, 5 }, first);
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(int.MaxValue - 1, 1f)]
    [InlineData(int.MaxValue / 2, 0.5f)]
    public void Float_draws_reach_both_ends(int draw, float unit)
    {
        // ToUnit reaches 1 at int.MaxValue - 1, the largest draw, so half of that, 1073741823,
        // gives 0.5; Scale to -2..2 then gives 0.
        Assert.Equal(unit, RandomSource.ToUnit(draw), 6);
        Assert.Equal(-2f + 4f * unit, RandomSource.Scale(RandomSource.ToUnit(draw), -2f, 2f), 5);
        // No tolerance here: float rounding must not carry the top draw past the maximum.
        Assert.True(RandomSource.Scale(RandomSource.ToUnit(int.MaxValue - 1), 0.1f, 0.7f) <= 0.7f);
    }

    [Fact]
    public void Float_draws_stay_inside_the_closed_range()
    {
        var r = new RandomSource();
        r.Seed(2);
        for (int i = 0; i < 5000; i++)
        {
            float f = r.Range(0.25f, 0.75f);
            Assert.InRange(f, 0.25f, 0.75f);
            Assert.InRange(r.Value, 0f, 1f);
        }
    }

    [Fact]
    public void The_same_seed_repeats_the_same_draws_and_another_seed_differs()
    {
        static List<double> Draw(int seed)
        {
            var r = new RandomSource();
            r.Seed(seed);
            var list = new List<double>();
            for (int i = 0; i < 50; i++) { list.Add(r.Range(0, 1000)); list.Add(r.Range(-1f, 1f)); }
            return list;
        }
        Assert.Equal(Draw(42), Draw(42));
        Assert.NotEqual(Draw(42), Draw(43));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(303)]
    [InlineData(-7)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void A_seeded_source_draws_what_the_runtimes_seeded_generator_draws(int seed)
    {
        // Level sets are remade from their seeds, so a seed's stream may never change.
        var r = new RandomSource();
        r.Seed(seed);
        var reference = new Random(seed);
        (int Min, int Max)[] ranges = { (0, 16), (0, 101), (-5, 5), (0, 1), (int.MinValue, int.MaxValue), (-1, int.MaxValue) };
        for (int i = 0; i < 3000; i++)
        {
            // The two generators run in step: one draw too many or too few on either side would
            // shift all later comparisons. The last two ranges are wider than int.MaxValue.
            var (min, max) = ranges[i % ranges.Length];
            Assert.Equal(reference.Next(min, max), r.Range(min, max));
            Assert.Equal(RandomSource.Scale(RandomSource.ToUnit(reference.Next(0, int.MaxValue)), -1f, 3f), r.Range(-1f, 3f));
            double unit = r.NextDouble();
            Assert.Equal(reference.Next(0, 16), (int)(unit * 16));
            // Long runs of draws too, which are made a whole turn of the generator at a time.
            var units = new double[i % 5 == 4 ? 61 + i % 113 : i % 5];
            // The buffer holds 0 to 3 values, or 61 to 173 on each fifth pass; i = 4 gives 65. An
            // empty buffer must use up no draws.
            r.NextDoubles(units);
            foreach (double u in units) Assert.Equal(reference.Next(0, 101), (int)(u * 101));
        }
    }

    [Fact]
    public void Engines_seeded_alike_draw_alike()
    {
        var a = new GameEngine(new EngineOptions { Seed = 7 });
        var b = new GameEngine(new EngineOptions { Seed = 7 });
        for (int i = 0; i < 20; i++) Assert.Equal(a.Random.Range(0, 100), b.Random.Range(0, 100));
    }
}
