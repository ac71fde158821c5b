/*
 * Plays levels through the ad test kit and reads back the events that the analytics service
 * recorded.
 */
using Tubeshift.Game.Tests.Ads;
using Tubeshift.Services;

namespace Tubeshift.Game.Tests.Services;

/// <summary>Analytics events as the analytics service records them.</summary>
public class AnalyticsTests
{
    [Theory]
    [InlineData(7, "007")]
    [InlineData(42, "042")]
    [InlineData(123, "123")]
    public void A_level_start_is_reported_with_the_level_number_in_three_digits(int level, string reported)
    {
        // Opening the level is enough to send the event; the number is padded with zeros, so 7 is
        // sent as "007".
        var k = AdKit.Start().Play(level);

        var e = Assert.Single(k.S.Analytics.RecentEvents, x => x.Name == "level_start");
        Assert.Equal(reported, e.Text("level"));
    }

    [Fact]
    public void A_second_analytics_controller_removes_itself_and_events_go_out_once()
    {
        var k = AdKit.Start().Play(3);
        var first = FirebaseEvents.instance!;
        // The duplicate gets one frame to destroy itself. The first instance must stay registered,
        // and Assert.Single would fail if both sent the event.
        var copy = k.H.Engine.CreateObject("Copy").AddComponent<FirebaseEvents>();
        k.H.Step();

        Assert.True(copy.IsDestroyed);
        Assert.Same(first, FirebaseEvents.instance);
        FirebaseEvents.instance!.Avatar("Avatar_3");
        var e = Assert.Single(k.S.Analytics.RecentEvents, x => x.Name == "Avatar");
        Assert.Equal("Avatar_3", e.Text("item_name"));
    }
}
