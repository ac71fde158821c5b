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

    [Fact]
    public void Forty_moves_with_balls_in_flight_allocate_nothing()
    {
        // Two empty tubes: one ball hops between them for as long as the test likes.
        var k = PlayKit.Open(board: ScreenKit.Level(5, "0001,1110,,"));
        void Hop(int from, int to)
        {
            k.TapTube(from);
            k.H.Step(2);
            k.TapTube(to);
            k.H.Step(3);
        }
        Hop(0, 2);
        Hop(2, 3);
        Hop(3, 2);
        k.H.Step(40);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 40; i++) Hop(2 + i % 2, 3 - i % 2);
        k.H.Step(40);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(43, k.Board.MoveCount);
    }
}
