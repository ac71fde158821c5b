/*
 * Follows the in-app review over several launches, each a new engine on the same in-memory
 * preferences, which play the part of the device's storage. The controllers count a launch once
 * remote values have arrived, compare the count with the threshold and ask the review service, and
 * the tests then read the request count, the log and the stored keys.
 */
using Tubeshift.Engine;
using Tubeshift.Engine.Services;
using Tubeshift.Platform;
using Tubeshift.Services;

namespace Tubeshift.Game.Tests.Engagement;

/// <summary>The in-app review: one launch counted per run once the remote values are in, asked for past the threshold until a flow completes.</summary>
public class ReviewTests
{
    /// <summary>One run of the game on <paramref name="preferences"/>: how many reviews it asked the store for, and whether it logged asking.</summary>
    private static (int Requests, bool Logged) OneLaunch(MemoryPreferenceStorage preferences, int threshold, RuntimePlatform platform = RuntimePlatform.Android,
        bool arrived = true)
    {
        var k = EngagementKit.Start(platform, preferences).Controllers(minimoValorar: threshold, arrived: arrived);
        // Gives the launch count, the review request and its reply time to finish before the
        // results are read.
        k.H.StepSeconds(3f);
        return (k.S.Review.RequestCount, k.H.Logged(AppReview.ReviewLogLine));
    }

    /// <summary>
    /// Opens a separate store on the same storage, so it sees what was really written; -1 means
    /// that the key is absent.
    /// </summary>
    private static int Stored(MemoryPreferenceStorage preferences, string key) => new PreferenceStore(preferences, new EngineLog(false, null)).GetInt(key, -1);

    [Theory]
    [InlineData(3, 4)]
    [InlineData(0, 1)]
    public void The_review_is_asked_for_in_the_first_launch_past_the_threshold_and_never_after_a_completed_flow(int threshold, int askedIn)
    {
        var preferences = new MemoryPreferenceStorage();
        // With threshold 3, launches 1 to 3 store their own number and launch 4 asks. The
        // completed flow resets the count to 0, and launches 5 to 7 bring it to 3 again without
        // another request. With threshold 0, launch 1 asks and launches 2 to 4 do the counting.
        for (int launch = 1; launch <= askedIn + 3; launch++)
        {
            var (requests, logged) = OneLaunch(preferences, threshold);
            Assert.True((launch == askedIn ? 1 : 0) == requests, $"launch {launch}: {requests} review requests");
            Assert.Equal(launch == askedIn, logged);
            if (launch < askedIn) Assert.Equal(launch, Stored(preferences, "TimesLaunched"));
        }
        Assert.Equal(1, Stored(preferences, "YaValorado"));
        Assert.Equal(3, Stored(preferences, "TimesLaunched"));
    }

    [Fact]
    public void A_review_error_is_logged_by_name_writes_nothing_and_the_next_launch_asks_again()
    {
        var preferences = new MemoryPreferenceStorage();
        var failing = new PlatformSettings { Links = LinkMode.Record, ReviewLaunchError = ReviewErrorCode.InternalError };
        var k = EngagementKit.Start(RuntimePlatform.Android, preferences, failing).Controllers(minimoValorar: 0);
        k.H.StepSeconds(3f);

        Assert.True(k.H.Logged("InternalError", LogLevel.Error));
        Assert.Equal(0, Stored(preferences, "YaValorado"));
        // The failed flow keeps the count at 1, where a completed one would reset it to 0.
        Assert.Equal(1, Stored(preferences, "TimesLaunched"));

        Assert.Equal((1, true), OneLaunch(preferences, 0));
        Assert.Equal(1, Stored(preferences, "YaValorado"));
        Assert.Equal(0, Stored(preferences, "TimesLaunched"));
    }

    [Fact]
    public void A_run_without_remote_values_counts_no_launch_and_a_desktop_run_only_logs()
    {
        var preferences = new MemoryPreferenceStorage();
        Assert.Equal((0, false), OneLaunch(preferences, 0, arrived: false));
        // The key exists with 0, not the -1 of a missing key: the run writes its defaults but
        // counts nothing.
        Assert.Equal(0, Stored(preferences, "TimesLaunched"));
        Assert.Equal(0, Stored(preferences, "YaValorado"));

        Assert.Equal((0, true), OneLaunch(preferences, 0, RuntimePlatform.LinuxPlayer));
        // Past the threshold the desktop logs the line but sends no request, so no flow completes,
        // the count stays at 1 and the player remains unrated.
        Assert.Equal(1, Stored(preferences, "TimesLaunched"));
        Assert.Equal(0, Stored(preferences, "YaValorado"));
    }
}
