/*
 * Checks the star rating as plain arithmetic and the kept results through a harness's preferences.
 * The rating test calls Stars.For alone and needs no engine. The other tests call Store first,
 * because BestResults is static and works on the preferences of whichever engine is current.
 */
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.Testing;
using Tubeshift.Generator;
using Tubeshift.Persistence;

namespace Tubeshift.Game.Tests.PlayScreen;

/// <summary>Stars against the proven fewest moves, and the best result kept per level.</summary>
public class StarsAndBestTests
{
    [Theory]
    // Fewest 10: up to 11 is three stars (a tenth, rounded up), up to 14 two (a third, rounded up).
    [InlineData(10, 10, 3)]
    [InlineData(11, 10, 3)]
    [InlineData(12, 10, 2)]
    [InlineData(14, 10, 2)]
    [InlineData(15, 10, 1)]
    // Fewest 3: both margins round up to one move.
    [InlineData(3, 3, 3)]
    [InlineData(4, 3, 3)]
    [InlineData(5, 3, 1)]
    // Fewest 31: margins 4 and 11.
    [InlineData(35, 31, 3)]
    [InlineData(36, 31, 2)]
    [InlineData(42, 31, 2)]
    [InlineData(43, 31, 1)]
    [InlineData(200, 31, 1)]
    public void Stars_follow_the_margins_over_the_fewest_moves(int moves, int fewest, int stars)
    {
        Assert.Equal(stars, Stars.For(moves, fewest));
    }

    /// <summary>
    /// The values go in as raw integers, past BestResults, so a test can plant figures that Record
    /// might not write.
    /// </summary>
    private static Harness Store(params (string Key, int Value)[] stored)
    {
        var h = new Harness();
        foreach (var (k, v) in stored) h.Engine.Preferences.SetInt(k, v);
        h.Engine.MakeCurrent();
        return h;
    }

    [Fact]
    public void Stars_and_moves_each_keep_their_own_best()
    {
        // Stars go 2, 1, 3 and moves 40, 35, 38, so the kept pair (3, 35) joins the third record's
        // stars to the second's moves, a pair no single play scored.
        Store();
        BestResults.Record(GameMode.Hard, 12, 2, 40);
        BestResults.Record(GameMode.Hard, 12, 1, 35);
        BestResults.Record(GameMode.Hard, 12, 3, 38);

        Assert.Equal((3, 35), (BestResults.Stars(GameMode.Hard, 12), BestResults.Moves(GameMode.Hard, 12)));
        Assert.Equal(3, GameEngine.Current.Preferences.GetInt("Hard_Level_12_Stars", 0));
        Assert.Equal(35, GameEngine.Current.Preferences.GetInt("Hard_Level_12_Moves", 0));
        Assert.Equal((0, 0), (BestResults.Stars(GameMode.Easy, 12), BestResults.Moves(GameMode.Hard, 11)));
    }

    [Theory]
    [InlineData(7, 0, 0, 0)]
    [InlineData(-1, -5, 0, 0)]
    [InlineData(int.MaxValue, int.MinValue, 0, 0)]
    [InlineData(2, 0, 2, 0)]
    public void Stored_values_out_of_range_read_as_no_result_and_a_new_result_replaces_them(int stars, int moves, int readStars, int readMoves)
    {
        Store(("Normal_Level_3_Stars", stars), ("Normal_Level_3_Moves", moves));

        Assert.Equal((readStars, readMoves), (BestResults.Stars(GameMode.Normal, 3), BestResults.Moves(GameMode.Normal, 3)));
        BestResults.Record(GameMode.Normal, 3, 1, 20);
        // A valid stored 2 outlasts the new 1-star result, while a figure read as 0 gives way to
        // it. Moves of 0 mean no result yet, so 20 is kept rather than losing to a lower best.
        Assert.Equal((Math.Max(readStars, 1), 20), (BestResults.Stars(GameMode.Normal, 3), BestResults.Moves(GameMode.Normal, 3)));
    }
}
