/*
 * Pins down the small extension methods for random picks, removal from lists, dictionaries,
 * ForEach, numbers and vectors. The tests that draw at random first create a Harness; the others
 * need no engine. Random results are checked by properties that hold for any draw, such as the set
 * of values seen, or by shares over many draws. The tests share no state and can run in any order.
 */
using System.Collections;
using System.Numerics;
using Tubeshift.Engine.Testing;
using Tubeshift.Runtime;

namespace Tubeshift.Game.Tests.Runtime;

public class LinqExtensionsTests
{
    [Fact]
    public void Drawing_as_many_as_there_are_yields_every_position_once_and_leaves_the_source_alone()
    {
        _ = new Harness();
        var source = new List<string> { "a", "b", "c" };
        // Sorting the draws hides their order, so the joined strings are collected separately: at
        // least two different orders must turn up in 40 rounds.
        var seenOrders = new HashSet<string>();
        for (int round = 0; round < 40; round++)
        {
            var drawn = source.GetRandom(3).ToList();
            Assert.Equal(new[] { "a", "b", "c" }, drawn.OrderBy(x => x));
            seenOrders.Add(string.Concat(drawn));
        }
        Assert.Equal(new[] { "a", "b", "c" }, source);
        Assert.True(seenOrders.Count > 1);
    }

    [Fact]
    public void Drawing_more_than_there_are_fails_on_first_enumeration_not_on_the_call()
    {
        _ = new Harness();
        // The call only builds a lazy sequence, so asking for three out of two succeeds here and
        // fails once ToList starts to enumerate.
        var draw = new List<int> { 1, 2 }.GetRandom(3);
        Assert.Throws<InvalidOperationException>(() => draw.ToList());
    }

    [Fact]
    public void Every_enumeration_draws_afresh_from_the_source_as_it_is_then()
    {
        _ = new Harness();
        var source = new List<int> { 1, 2 };
        var draw = source.GetRandom(2);
        Assert.Equal(2, draw.Count());
        source.Add(3);
        Assert.Equal(new[] { 1, 2, 3 }, source.GetRandom(3).OrderBy(x => x));
        // The sequence made before the third element was added is enumerated a second time; it
        // still yields two different elements, now out of three.
        Assert.Equal(2, draw.Distinct().Count());
    }

    /// <summary>
    /// Weights run 1, f, f * f. For 0.5 they are 1, 0.5 and 0.25 with the sum 1.75, giving shares
    /// of 4/7, 2/7 and 1/7; a factor of 1 makes all elements equally likely.
    /// </summary>
    [Theory]
    [InlineData(0.5f, new[] { 4 / 7.0, 2 / 7.0, 1 / 7.0 })]
    [InlineData(1f, new[] { 1 / 3.0, 1 / 3.0, 1 / 3.0 })]
    public void The_reduce_factor_weights_each_element_by_the_factor_over_the_one_before(float factor, double[] shares)
    {
        _ = new Harness();
        var items = new[] { 0, 1, 2 };
        var counts = new int[3];
        const int draws = 21000;
        for (int i = 0; i < draws; i++) counts[items.GetRandomWithReduceFactor(factor)]++;
        // Over 21000 draws a share's standard deviation is at most about 0.0035, so the tolerance
        // of 0.015 is more than four of them.
        for (int k = 0; k < 3; k++) Assert.Equal(shares[k], counts[k] / (double)draws, 1.5e-2);
    }

    [Fact]
    public void Picking_one_copies_the_sequence_and_refuses_an_empty_one()
    {
        _ = new Harness();
        var one = Enumerable.Range(10, 5).GetRandom(out int index);
        // The element at position i is 10 + i, so the value itself proves that the reported index
        // belongs to it.
        Assert.Equal(10 + index, one);
        Assert.Throws<InvalidOperationException>(() => Array.Empty<int>().GetRandom());
        Assert.Null(Array.Empty<string>().GetRandomOrDefault());
    }

    [Theory]
    [InlineData(5, null)]
    [InlineData(-1, null)]
    [InlineData(1, "b")]
    public void Removing_by_index_out_of_range_changes_nothing(int index, string? expected)
    {
        var list = new List<string> { "a", "b", "c" };
        // An index out of range gives null instead of throwing, and the list keeps its three
        // items.
        Assert.Equal(expected, list.GetAndRemove(index));
        Assert.Equal(expected == null ? 3 : 2, list.Count);
    }

    [Fact]
    public void Removing_an_absent_item_gives_the_default()
    {
        var list = new List<string> { "a", "b" };
        Assert.Null(list.GetAndRemove("z"));
        Assert.Equal("b", list.GetAndRemove("b"));
        Assert.Equal(new[] { "a" }, list);
    }

    [Fact]
    public void Dictionary_helpers_add_replace_and_read_defaults()
    {
        var d = new Dictionary<string, int>();
        d.AddOrUpdate("k", 1);
        d.AddOrUpdate("k", 2);
        Assert.Equal(2, d["k"]);
        Assert.Equal(0, d.GetOrDefault("missing"));
    }

    [Fact]
    public void ForEach_skips_a_missing_action_and_releases_the_enumeration_when_the_action_fails()
    {
        // A missing action still starts the enumeration and closes it: the flag could not be set
        // otherwise.
        var tracked = new TrackedSequence();
        tracked.ForEach(null);
        Assert.True(tracked.Disposed);

        tracked = new TrackedSequence();
        Assert.Throws<InvalidOperationException>(() => tracked.ForEach(_ => throw new InvalidOperationException()));
        Assert.True(tracked.Disposed);
    }

    private sealed class TrackedSequence : IEnumerable<int>
    {
        public bool Disposed;

        public IEnumerator<int> GetEnumerator()
        {
            // The finally block runs only if enumeration has entered the try, either at the
            // natural end or when the enumerator is disposed while paused at a yield. In the
            // failing case the action throws on 1, so only disposal can set the flag.
            try
            {
                yield return 1;
                yield return 2;
            }
            finally { Disposed = true; }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

public class VectorAndNumberHelperTests
{
    [Fact]
    public void An_integer_range_draws_from_the_smaller_up_to_but_not_including_the_larger()
    {
        _ = new Harness();
        var seen = new HashSet<int>();
        // The pair is given larger first on purpose: the bounds are ordered by value, so 5 and 2
        // draw from 2, 3 and 4.
        for (int i = 0; i < 300; i++) seen.Add(new Vector2Int(5, 2).RandomWithIn());
        Assert.Equal(new[] { 2, 3, 4 }, seen.OrderBy(x => x));
    }

    [Fact]
    public void A_float_range_draws_between_both_ends_whatever_their_order()
    {
        _ = new Harness();
        for (int i = 0; i < 300; i++) Assert.InRange(new Vector2(5, 2).RandomWithIn(), 2f, 5f);
    }

    /// <summary>
    /// Digits are cut by truncation, not by a mathematical floor, which would turn -1234 into -1300
    /// and -99 into -100.
    /// </summary>
    [Theory]
    [InlineData(1234, 2, 1200)]
    [InlineData(-1234, 2, -1200)]
    [InlineData(-99, 2, 0)]
    [InlineData(1299, 2, 1200)]
    [InlineData(7, 0, 7)]
    public void FloorTo_drops_digits_towards_zero(int value, int digit, int expected) =>
        Assert.Equal(expected, value.FloorTo(digit));

    [Theory]
    [InlineData(-3f, 2f, 0f, 0f, 3.6056f, true)] // behind the origin
    [InlineData(14f, 1f, 10f, 0f, 4.1231f, true)] // beyond the end
    [InlineData(4f, 3f, 4f, 0f, 3f, false)] // foot of the perpendicular
    [InlineData(3f, 3f, 3f, 0f, 3f, false)] // at 45 degrees
    public void The_nearest_point_on_the_segment_is_an_end_or_the_foot_of_the_perpendicular(
        float px, float py, float ex, float ey, float distance, bool endNearest)
    {
        // The segment runs from the origin to (10, 0). The point (14, 1) lies past its end, so the
        // nearest point is (10, 0) at the square root of 16 + 1, about 4.1231, and the flag
        // reports an end.
        var vec = new Vector2(10, 0);
        var nearest = vec.GetNearestPointToVector(new Vector2(px, py), out float d, out bool end);
        Assert.Equal(ex, nearest.X, 3);
        Assert.Equal(ey, nearest.Y, 3);
        Assert.Equal(distance, d, 3);
        Assert.Equal(endNearest, end);
    }

    [Fact]
    public void A_zero_length_segment_is_its_origin()
    {
        // Without a direction there is no perpendicular to drop, so the answer is the origin, at
        // distance 5 by the 3-4-5 triangle, and it counts as an end.
        var nearest = Vector2.Zero.GetNearestPointToVector(new Vector2(3, 4), out float d, out bool end);
        Assert.Equal(Vector2.Zero, nearest);
        Assert.Equal(5f, d, 4);
        Assert.True(end);
    }

    /// <summary>
    /// A fraction of 0.25 gives 2 + 8 * 0.25 = 4, while -1 and 3 are clamped to 0 and 1 and return
    /// the pair's own values.
    /// </summary>
    [Theory]
    [InlineData(2, 10, -1f, 2f)]
    [InlineData(2, 10, 0.25f, 4f)]
    [InlineData(2, 10, 3f, 10f)]
    public void Lerb_interpolates_the_pair_with_a_clamped_fraction(int x, int y, float t, float expected) =>
        Assert.Equal(expected, new Vector2Int(x, y).Lerb(t));
}
