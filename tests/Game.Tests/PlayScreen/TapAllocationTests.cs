using Tubeshift.Game.Tests.Screens;

namespace Tubeshift.Game.Tests.PlayScreen;

/// <summary>A tap and the flight it starts allocate nothing once each kind of tap has been met.</summary>
[Collection(Tubeshift.Game.Tests.AllocationMeasurements.Name)]
public class TapAllocationTests
{
    private static readonly (string Name, Action<PlayKit> Tap)[] Cycle =
    {
        ("lift", k => k.TapTube(0)),
        ("put back", k => k.TapTube(0)),
        ("move", k =>
        {
            k.TapTube(0);
            k.TapTube(2);
        }),
        ("undo", k => k.TapUndo()),
    };

    [Fact]
    public void Lifting_putting_back_moving_and_undoing_allocate_nothing()
    {
        var k = PlayKit.Open(no: 5);
        // The first round runs code for the first time and lets lists find their size.
        foreach (var (_, tap) in Cycle)
        {
            tap(k);
            k.H.Step(40);
        }

        var allocated = new List<string>();
        foreach (var (name, tap) in Cycle)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            tap(k);
            k.H.Step(40);
            allocated.Add(name + ": " + (GC.GetAllocatedBytesForCurrentThread() - before));
        }

        Assert.Equal(new[] { "lift: 0", "put back: 0", "move: 0", "undo: 0" }, allocated);
    }

    [Theory]
    [InlineData("000,111,1,", 2, 3)] // a ball hops between two tubes: forty moves fill a long undo history
    [InlineData("000,111,0,1", 2, 0)] // each landing on tube 0 completes it: its celebration plays again and again
    public void Forty_moves_with_balls_in_flight_allocate_nothing(string board, int a, int b)
    {
        var k = PlayKit.Open(board: ScreenKit.Level(5, board));
        void Hop(int from, int to)
        {
            k.TapTube(from);
            k.H.Step(2);
            k.TapTube(to);
            k.H.Step(30);
        }
        // The first round runs code for the first time.
        Hop(a, b);
        Hop(b, a);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            Hop(a, b);
            Hop(b, a);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(42, k.Board.MoveCount);
    }

    [Fact]
    public void Lifting_a_ball_that_never_flew_allocates_nothing()
    {
        var k = PlayKit.Open(no: 5);
        k.TapTube(0);
        k.H.Step(40);
        k.TapTube(0);
        k.H.Step(40);

        long before = GC.GetAllocatedBytesForCurrentThread();
        k.TapTube(1);
        k.H.Step(40);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(k.Board.Holders[1].IsPending);
    }
}
