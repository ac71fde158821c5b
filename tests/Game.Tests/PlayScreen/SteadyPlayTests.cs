using Tubeshift.Core;
using Tubeshift.Generator;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.PlayScreen;

/// <summary>The play screen's frames, heads-up panel and overlays included, allocate nothing once play is under way.</summary>
[Collection(Tubeshift.Game.Tests.AllocationMeasurements.Name)]
public class SteadyPlayTests
{
    public static TheoryData<string, int, int> Moments => new()
    {
        // What is on screen, the level, and how many free undos to spend first.
        { "level 1 with the bobbing tutorial pointer", 1, 0 },
        { "level 2 with the closing text", 2, 0 },
        { "a later level, every free undo spent", 5, 5 },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void Frames_of_steady_play_allocate_nothing(string moment, int level, int undos)
    {
        var k = PlayKit.Open(no: level);
        for (int i = 0; i < undos; i++)
        {
            k.Move();
            k.TapUndo().H.Step(30);
        }
        k.Move();
        k.H.Step(10);

        Assert.True(k.HeadsUp.Showing, moment);
        Assert.Equal(0L, AllocatedOver(k, 90));
    }

    [Fact]
    public void Frames_of_the_celebration_allocate_nothing_while_the_confetti_flies()
    {
        var k = PlayKit.Open();
        k.Complete();
        // The solved tubes' sparkles are over by now; their first removal sizes the engine's lists once.
        k.H.Step(30);
        // The rating (stars, best moves, the card's text) waits on the solver's thread; on a loaded machine it
        // lands whenever that thread gets its turn, so it must have landed before the frames are counted.
        AwaitRating(k);
        var confetti = k.CompletePanel.SceneObject.GetComponentInChildren<ConfettiBurst>()!;
        Assert.True(confetti.Visible);

        long allocated = AllocatedOver(k, 60);

        Assert.True(confetti.Visible, "the confetti should still be flying at the end of the measured frames");
        Assert.Equal(0L, allocated);
    }

    /// <summary>Waits, in real time and stepping only when the solver has posted an answer, so the confetti keeps flying.</summary>
    private static void AwaitRating(PlayKit k)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            k.H.Engine.MakeCurrent();
            if (BoardAnalyst.instance?.Result != null) return;
            Assert.True(DateTime.UtcNow < deadline, "the solver never rated the solved level");
            if (k.H.Engine.MainThread.Pending > 0) k.H.Step();
            else Thread.Sleep(1);
        }
    }

    private static long AllocatedOver(PlayKit k, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        k.H.Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
