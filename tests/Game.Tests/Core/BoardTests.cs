using Tubeshift.Core;

namespace Tubeshift.Game.Tests.Core;

/// <summary>The board model's rules and its moves; tubes are written bottom ball first, "" for an empty tube.</summary>
[Collection(AllocationMeasurements.Name)]
public class BoardTests
{
    private static Board Make(params string[] tubes)
    {
        var map = new List<LevelColumn>();
        foreach (var t in tubes)
            map.Add(new LevelColumn(t.Length == 0 ? new List<int>() : t.Split(',').Select(int.Parse).ToList()));
        var board = new Board();
        board.Load(new Level(1, map));
        return board;
    }

    [Theory]
    [InlineData("", "0", true)]          // an empty tube takes any ball
    [InlineData("1", "1", true)]         // its colour on top, with room
    [InlineData("1,1,1", "1", true)]
    [InlineData("1,1,1,1", "1", false)]  // full
    [InlineData("0,1", "0", false)]      // another colour on top
    public void A_ball_goes_onto_an_empty_tube_or_its_own_colour_with_room(string target, string lifted, bool legal)
    {
        var board = Make(lifted, target);

        Assert.Equal(legal, board.CanMove(0, 1));
        Assert.Equal(legal, board.Apply(0, 1));
        Assert.Equal(legal ? 1 : 0, board.MoveCount);
        Assert.Equal(legal ? 0 : 1, board.Height(0));
    }

    [Fact]
    public void A_tube_of_larger_capacity_takes_more_than_the_board_default()
    {
        Assert.False(Board.Accepts(Board.Capacity, 2, 2));
        Assert.True(Board.Accepts(Board.Capacity, 2, 2, capacity: Board.Capacity + 1));
    }

    [Theory]
    [InlineData(0, 0)]  // the same tube
    [InlineData(2, 0)]  // from an empty tube
    [InlineData(0, 7)]  // off the board
    public void Moves_that_name_no_ball_or_no_other_tube_are_refused(int from, int to)
    {
        var board = Make("0", "0,0", "");
        int version = board.Version;

        Assert.False(board.Apply(from, to));
        Assert.Equal(version, board.Version);
    }

    [Fact]
    public void Undo_takes_the_moves_back_latest_first_without_asking_the_rule()
    {
        var board = Make("0,1", "1", "");
        Assert.True(board.Apply(0, 1));  // 1 onto 1
        Assert.True(board.Apply(0, 2));  // 0 into the empty tube
        Assert.True(board.Undo());
        Assert.Equal([0], board.Tube(0).ToArray());
        Assert.True(board.Undo());
        // The ball goes back onto a tube whose top is another colour: an undo is no move of the rule.
        Assert.Equal([0, 1], board.Tube(0).ToArray());
        Assert.Equal([1], board.Tube(1).ToArray());
        Assert.Equal(0, board.Height(2));
        Assert.False(board.Undo());
        Assert.Equal(0, board.MoveCount);
    }

    [Theory]
    [InlineData(true, "0,0,0,0", "1,1,1,1", "")]
    [InlineData(true, "", "")]
    [InlineData(true, "0,0", "1")]           // one colour a tube is enough, full or not
    [InlineData(false, "0,0", "0,0", "")]    // one colour in two tubes
    [InlineData(false, "0,0,1,1", "1,1,0,0")]
    [InlineData(false, "0,1,1,1", "0,0,0,1")]
    public void Solved_means_every_tube_empty_or_of_one_colour_and_no_colour_in_two_tubes(bool solved, params string[] tubes) =>
        Assert.Equal(solved, Make(tubes).IsSolved);

    [Theory]
    [InlineData("3,3,3,3", true)]
    [InlineData("3,3,3", false)]
    [InlineData("3,3,3,2", false)]
    [InlineData("", false)]
    public void A_tube_is_complete_with_all_four_balls_of_its_colour(string tube, bool complete) =>
        Assert.Equal(complete, Make(tube).IsTubeComplete(0));

    [Fact]
    public void A_tube_fuller_than_its_capacity_or_a_board_of_too_many_tubes_is_refused()
    {
        Assert.Throws<ArgumentException>(() => Make("0,0,0,0,0"));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Board().Clear(Board.MaxTubes + 1));
    }

    [Fact]
    public void Moves_undos_and_the_solved_test_allocate_nothing()
    {
        var board = Make("0,1,0,1", "1,0,1,0", "", "");
        for (int i = 0; i < 3; i++) Exercise(board);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Exercise(board);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        static void Exercise(Board b)
        {
            b.Apply(0, 2);
            b.Apply(1, 3);
            _ = b.IsSolved;
            b.Undo();
            b.Undo();
        }
    }
}
