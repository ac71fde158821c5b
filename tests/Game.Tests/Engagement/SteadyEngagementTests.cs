/*
 * Opens an engagement window, steps until loading and first-time work are over, then requires that
 * 90 more frames allocate zero managed bytes.
 */
using Tubeshift.Engine;
using Tubeshift.Game.Tests.Platform;

namespace Tubeshift.Game.Tests.Engagement;

/// <summary>Frames with the engagement windows open allocate nothing once they have settled.</summary>
[Collection(Tubeshift.Game.Tests.AllocationMeasurements.Name)]
public class SteadyEngagementTests
{
    /// <summary>
    /// The counter covers the calling thread only, so work on other threads, such as the loopback
    /// server's, stays out of the figure.
    /// </summary>
    private static long AllocatedOver(EngagementKit k, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        k.H.Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void The_open_games_list_with_its_icons_in_allocates_nothing()
    {
        var icon = EngagementKit.Png(16, Color.White);
        using var server = LoopbackServer.Answering(icon, "image/png");
        var k = EngagementKit.Start();
        var window = k.MoreGamesWindow(EngagementKit.CrossPromotion(
            ("One", server.BaseUrl + "1.png", "https://example.com/1"), ("Two", server.BaseUrl + "2.png", "https://example.com/2")));
        // The icons arrive over a real HTTP connection, so this waits for them to settle instead
        // of stepping a fixed number of frames.
        k.H.StepUntilReal(() => k.Entries(window).TrueForAll(e => e.IconSettled));
        k.H.Step(30);

        Assert.Equal(0L, AllocatedOver(k, 90));
    }

    [Fact]
    public void The_play_screen_with_the_rating_window_open_allocates_nothing()
    {
        var k = EngagementKit.Play();
        k.H.Engine.MakeCurrent();
        for (int i = 0; i < 10; i++) Tubeshift.Ads.AdHooks.CountContinue();
        // The ads and the remote values settle in the first seconds of a run.
        k.H.StepSeconds(6f);
        // Makes sure the window is really open; otherwise the zero below would be measured on the
        // bare play screen.
        Assert.True(k.Promo.rateWindow!.ActiveSelf);

        Assert.Equal(0L, AllocatedOver(k, 90));
    }
}
