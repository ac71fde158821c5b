using Tubeshift.Engine.Testing;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.PlayScreen;

/// <summary>
/// A drawn frame is an update and the draw list it leaves: both together allocate nothing in steady play, with
/// balls in the air, under the heads-up panel's counters and while the celebration's confetti flies.
/// </summary>
[Collection(Tubeshift.Game.Tests.AllocationMeasurements.Name)]
public class DrawnFrameAllocationTests
{
    private static long Drawn(PlayKit k, int frames, Action? perFrame = null) => AllocationProbe.QuietestWindow(() =>
    {
        for (int i = 0; i < frames; i++)
        {
            perFrame?.Invoke();
            k.H.Step();
            k.H.Engine.Render();
        }
    });

    [Fact]
    public void Frames_with_a_ball_hopping_between_tubes_allocate_nothing_drawn()
    {
        var k = PlayKit.Open(board: Tubeshift.Game.Tests.Screens.ScreenKit.Level(5, "000,111,1,"));
        int frame = 0;
        // A lift, a drop a few frames later, the counter going up: every frame redraws something that moved.
        void Hop()
        {
            switch (frame++ % 24)
            {
                case 0: k.TapTube(frame / 24 % 2 == 0 ? 2 : 3); break;
                case 4: k.TapTube(frame / 24 % 2 == 0 ? 3 : 2); break;
            }
        }
        Drawn(k, 96, Hop);

        Assert.Equal(0L, Drawn(k, 96, Hop));
    }

    [Fact]
    public void Frames_of_the_celebration_allocate_nothing_drawn()
    {
        var k = PlayKit.Open();
        k.Complete();
        var confetti = k.CompletePanel.SceneObject.GetComponentInChildren<ConfettiBurst>()!;
        k.H.StepUntil(() => confetti.Visible);
        Drawn(k, 20);

        long allocated = Drawn(k, 30);

        Assert.True(confetti.Visible, "the confetti should still be flying at the end of the measured frames");
        Assert.Equal(0L, allocated);
    }
}
