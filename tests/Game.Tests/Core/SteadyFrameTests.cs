/*
 * Checks that a running board allocates no memory per frame, first at rest and then with a ball in
 * flight, by comparing the thread's allocation counter around the frames.
 */
namespace Tubeshift.Game.Tests.Core;

[Collection(Tubeshift.Game.Tests.AllocationMeasurements.Name)]
public class SteadyFrameTests
{
    [Fact]
    public void Frames_of_an_idle_board_and_of_a_flight_under_way_allocate_nothing()
    {
        var b = PlayBoard.Open(PlayBoard.Level(1, "0011,1100,0101,1010,,"));
        b.Settle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        b.H.Step(60);
        long idle = GC.GetAllocatedBytesForCurrentThread() - before;

        b.Tap(0).Tap(4);
        // One frame passes uncounted, so what the taps set off is left out.
        b.H.Step();
        before = GC.GetAllocatedBytesForCurrentThread();
        b.H.Step(5);
        long flying = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((0L, 0L), (idle, flying));
    }
}
