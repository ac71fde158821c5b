/*
 * Checks the ad service that PlatformTest.Start hands out, from loading through showing and
 * payment events to release, for banners, interstitials and rewarded ads. Time moves only when a
 * test steps the harness: a test asks for a load, steps past the latency, and callbacks meanwhile
 * fill a LoadOutcome or a list of event strings. LoadedInterstitial and LoadedRewarded build on
 * Load and return an ad that is ready to show. Record has to be attached before Show, or the
 * opening events would be missing from its list. Taps are aimed at rectangles that the service
 * itself exposes.
 */
using System.Numerics;
using Tubeshift.Engine;
using Tubeshift.Engine.Services;
using Tubeshift.Engine.Testing;
using Tubeshift.Engine.UI;
using Tubeshift.Platform;

namespace Tubeshift.Game.Tests.Platform;

/// <summary>
/// Classes that share an xUnit collection do not run in parallel with each other, which matters to
/// the allocation measurement at the end of this class.
/// </summary>
[Collection(Tubeshift.Game.Tests.AllocationMeasurements.Name)]
public class AdNetworkTests
{
    /// <summary>
    /// Public because the public theory methods take it as a parameter; a less visible type would
    /// not compile there.
    /// </summary>
    public enum Format { Banner, Interstitial, Rewarded }

    /// <summary>What one load brought back, and on which frame.</summary>
    private sealed class LoadOutcome
    {
        /// <summary>
        /// Kept apart from Ad and Error so that "no callback yet" can be told from a callback that
        /// brought nulls.
        /// </summary>
        public bool Answered;
        public object? Ad;
        public AdError? Error;
        public long Frame;
    }

    /// <summary>
    /// Starts a load and returns at once; the callbacks fill the outcome later, so step the harness
    /// before reading it. Only a null unit is replaced by the test unit. An empty string is passed
    /// on unchanged, and the "empty unit" failure case depends on that.
    /// </summary>
    private static LoadOutcome Load(Harness h, IAdNetwork ads, Format format, string? unit = null)
    {
        var o = new LoadOutcome();
        switch (format)
        {
            case Format.Banner:
                var banner = ads.CreateBanner(unit ?? AdUnitIds.TestBanner, BannerPosition.Bottom);
                // The banner's loaded event carries no ad, so the handler stores the banner
                // itself. Both handlers are attached before Load so that no answer can be missed,
                // and a failure leaves Ad null.
                banner.OnBannerAdLoaded += () => { o.Answered = true; o.Ad = banner; o.Frame = h.Engine.Clock.FrameCount; };
                banner.OnBannerAdLoadFailed += e => { o.Answered = true; o.Error = e; o.Frame = h.Engine.Clock.FrameCount; };
                banner.Load(new AdRequest());
                break;
            case Format.Interstitial:
                ads.LoadInterstitial(unit ?? AdUnitIds.TestInterstitial, new AdRequest(), (ad, e) => { o.Answered = true; o.Ad = ad; o.Error = e; o.Frame = h.Engine.Clock.FrameCount; });
                break;
            default:
                ads.LoadRewarded(unit ?? AdUnitIds.TestRewarded, new AdRequest(), (ad, e) => { o.Answered = true; o.Ad = ad; o.Error = e; o.Frame = h.Engine.Clock.FrameCount; });
                break;
        }
        return o;
    }

    [Theory]
    [InlineData(Format.Banner)]
    [InlineData(Format.Interstitial)]
    [InlineData(Format.Rewarded)]
    public void A_load_answers_with_an_ad_after_the_latency_even_across_a_scene_load(Format format)
    {
        var (h, s) = PlatformTest.Start();
        h.Engine.Scenes.Register("Next", _ => { });
        var o = Load(h, s.Ads, format);

        // 0.2 s must be too short for an answer, which leaves the load pending when the scene
        // changes.
        h.StepSeconds(0.2f);
        Assert.False(o.Answered);
        // The network's timers live on a surviving object: a scene change must not lose a pending answer.
        h.Engine.Scenes.LoadImmediately("Next");
        // Brings the total to 0.35 s, plus one frame, by which time the answer must have come
        // although the scene was replaced halfway.
        h.StepSeconds(0.15f);
        h.Step();

        Assert.True(o.Answered);
        Assert.Null(o.Error);
        Assert.NotNull(o.Ad);
        // Banners and full-screen ads offer GetResponseInfo through different interfaces, so the
        // cast has to follow the format.
        var info = format == Format.Banner ? ((IBannerView)o.Ad!).GetResponseInfo() : ((IFullScreenAd)o.Ad!).GetResponseInfo();
        Assert.NotNull(info);
    }

    /// <summary>
    /// Crosses the formats with three conditions, giving 3 x 3 = 9 rows. The test compares the
    /// condition strings literally, so a renamed one must be changed in both places.
    /// </summary>
    public static TheoryData<Format, string, AdErrorCode> Failures()
    {
        var data = new TheoryData<Format, string, AdErrorCode>();
        foreach (var f in Enum.GetValues<Format>())
        {
            data.Add(f, "offline", AdErrorCode.NetworkError);
            data.Add(f, "nofill", AdErrorCode.NoFill);
            data.Add(f, "empty unit", AdErrorCode.InvalidRequest);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_load_fails_offline_with_no_fill_and_without_a_unit(Format format, string condition, AdErrorCode expected)
    {
        // The conditions enter at different points: no fill is a setting fixed before the start,
        // offline is forced on the running engine before the load, and the empty unit travels with
        // the load call.
        var settings = new PlatformSettings { Links = LinkMode.Record, AdsForceNoFill = condition == "nofill" };
        var (h, s) = PlatformTest.Start(settings);
        if (condition == "offline") h.Engine.Platform.ForcedReachability = NetworkReachability.NotReachable;

        var o = Load(h, s.Ads, format, condition == "empty unit" ? "" : null);
        h.StepSeconds(0.4f);

        Assert.True(o.Answered);
        Assert.Null(o.Ad);
        Assert.Equal(expected, o.Error!.Code);
        Assert.False(string.IsNullOrWhiteSpace(o.Error.Message));
    }

    [Fact]
    public void Initialize_completes_on_the_main_thread_during_a_frame_each_time_it_is_called()
    {
        var (h, s) = PlatformTest.Start();
        int mainThread = Environment.CurrentManagedThreadId;
        // True only while a frame is being stepped. A callback run directly inside Initialize
        // would record false and fail the comparison.
        bool stepping = false;
        var calls = new List<(int Thread, bool InStep)>();
        s.Ads.Initialize(() => calls.Add((Environment.CurrentManagedThreadId, stepping)));
        s.Ads.Initialize(() => calls.Add((Environment.CurrentManagedThreadId, stepping)));

        for (int i = 0; i < 30; i++) { stepping = true; h.Step(); stepping = false; }

        // Comparing the whole list also checks the count: two calls to Initialize bring exactly
        // two callbacks, even though they ask for the same thing.
        Assert.Equal(new[] { (mainThread, true), (mainThread, true) }, calls);
        Assert.True(s.Ads.IsInitialized);
    }

    /// <summary>
    /// Steps 0.4 s, which is past the latency. A failed load would come back as null, because a
    /// null passes the cast, and would only show up in the caller.
    /// </summary>
    private static IInterstitialAd LoadedInterstitial(Harness h, PlatformServices s)
    {
        var o = Load(h, s.Ads, Format.Interstitial);
        h.StepSeconds(0.4f);
        return (IInterstitialAd)o.Ad!;
    }

    private static IRewardedAd LoadedRewarded(Harness h, PlatformServices s)
    {
        var o = Load(h, s.Ads, Format.Rewarded);
        h.StepSeconds(0.4f);
        return (IRewardedAd)o.Ad!;
    }

    /// <summary>
    /// Turns the ad's events into strings in the order they arrive, so that one list comparison
    /// checks order, count and payload together. Events raised before this call are not in the
    /// list.
    /// </summary>
    private static List<string> Record(IFullScreenAd ad)
    {
        var events = new List<string>();
        ad.OnAdFullScreenContentOpened += () => events.Add("opened");
        ad.OnAdImpressionRecorded += () => events.Add("impression");
        ad.OnAdPaid += v => events.Add($"paid {v.Value} {v.CurrencyCode}");
        ad.OnAdClicked += () => events.Add("clicked");
        ad.OnAdFullScreenContentClosed += () => events.Add("closed");
        ad.OnAdFullScreenContentFailed += e => events.Add("failed " + e.Code);
        return events;
    }

    [Fact]
    public void An_interstitial_shows_once_reports_its_events_and_is_released_once()
    {
        var (h, s) = PlatformTest.Start();
        var ad = LoadedInterstitial(h, s);
        var events = Record(ad);

        Assert.True(ad.CanShowAd());
        ad.Show();
        h.Step();
        Assert.True(s.Ads.IsFullScreenAdShowing);
        Assert.False(ad.CanShowAd());
        // The tap on the body reports a click but leaves the ad open; only the close button ends
        // it.
        h.Tap(s.Ads.AdBodyRect).Tap(s.Ads.CloseButtonRect).Step();
        Assert.False(s.Ads.IsFullScreenAdShowing);

        // Showing a used ad throws nothing: it reports AdAlreadyUsed through the failed event,
        // which becomes the last entry in the list.
        ad.Show();
        h.Step();
        // The first Destroy releases the ad, the second is only counted. That gives one release,
        // one double release and no live ad.
        ad.Destroy();
        ad.Destroy();

        Assert.Equal(new[] { "opened", "impression", "paid 8500 USD", "clicked", "closed", "failed AdAlreadyUsed" }, events);
        Assert.Equal(0, s.Ads.LiveCount);
        Assert.Equal(1, s.Ads.ReleasedCount);
        Assert.Equal(1, s.Ads.DoubleReleaseCount);
    }

    [Theory]
    [InlineData(2f, false)]
    [InlineData(4.9f, false)]
    [InlineData(6f, true)]
    public void A_rewarded_video_grants_its_reward_only_when_the_countdown_runs_out(float closeAfter, bool rewarded)
    {
        var (h, s) = PlatformTest.Start(new PlatformSettings { Links = LinkMode.Record, RewardedSeconds = 5 });
        var ad = LoadedRewarded(h, s);
        var events = Record(ad);

        // The reward goes into the same list as the events, so its place before "closed" is
        // checked too.
        ad.Show(r => events.Add($"reward {r.Type} {r.Amount}"));
        h.StepSeconds(closeAfter);
        h.Tap(s.Ads.CloseButtonRect);
        // Runs well past the countdown after the close. With a close at 2 s the total is 10 s
        // against a countdown of 5 s, so a timer still running behind the closed ad would show up
        // as a late reward.
        h.StepSeconds(8f);

        var expected = new List<string> { "opened", "impression", "paid 15000 USD" };
        if (rewarded) expected.Add("reward reward 1");
        expected.Add("closed");
        Assert.Equal(expected, events);
    }

    [Fact]
    public void The_countdown_is_on_screen_and_counts_down_in_game_time()
    {
        var (h, s) = PlatformTest.Start(new PlatformSettings { Links = LinkMode.Record, RewardedSeconds = 3 });
        var ad = LoadedRewarded(h, s);
        ad.Show(_ => { });
        var countdown = h.Object("Ad Countdown").GetComponent<UiText>()!;

        var seen = new List<string>();
        // At 60 frames a second this is 4 s, one more than the countdown, so the final text is
        // reached as well.
        for (int i = 0; i < 4 * 60; i++)
        {
            h.Step();
            // Keeps a text only when it differs from the last one, which reduces 240 frames to the
            // four distinct texts.
            if (seen.Count == 0 || seen[^1] != countdown.Text) seen.Add(countdown.Text);
        }

        Assert.Equal(new[] { "Reward in 3 s", "Reward in 2 s", "Reward in 1 s", "Reward earned! Close the ad to go on." }, seen);
    }

    [Fact]
    public void The_countdown_stands_still_while_the_window_is_minimised()
    {
        var (h, s) = PlatformTest.Start(new PlatformSettings { Links = LinkMode.Record, RewardedSeconds = 3 });
        var ad = LoadedRewarded(h, s);
        int rewards = 0;
        ad.Show(_ => rewards++);
        var countdown = h.Object("Ad Countdown").GetComponent<UiText>()!;
        h.StepSeconds(1.2f);

        h.Engine.Platform.WindowHidden = true;
        h.StepSeconds(30f);
        Assert.Equal(0, rewards);
        // 3 - 1.2 = 1.8 s remain and the text rounds up to 2. The 30 hidden seconds must leave
        // both the text and the reward untouched.
        Assert.Equal("Reward in 2 s", countdown.Text);

        h.Engine.Platform.WindowHidden = false;
        // 1.2 + 1.5 = 2.7 s of visible time is still short of 3 s; the next 0.5 s makes 3.2 s and
        // brings the single reward.
        h.StepSeconds(1.5f);
        Assert.Equal(0, rewards);
        h.StepSeconds(0.5f);
        Assert.Equal(1, rewards);
    }

    [Fact]
    public void A_rewarded_ad_released_while_on_screen_still_reports_its_close()
    {
        var (h, s) = PlatformTest.Start(new PlatformSettings { Links = LinkMode.Record, RewardedSeconds = 1 });
        var ad = LoadedRewarded(h, s);
        var events = Record(ad);
        // The game releases the shown ad as soon as the reward arrives, then expects the close to follow.
        ad.Show(_ => { events.Add("reward"); ad.Destroy(); });
        // Passes the 1 s countdown, so the reward callback has already destroyed the ad by the
        // next line, yet the ad has to stay on screen until the player closes it.
        h.StepSeconds(1.5f);
        Assert.True(s.Ads.IsFullScreenAdShowing);
        h.Tap(s.Ads.CloseButtonRect).Step();

        Assert.Equal(new[] { "opened", "impression", "paid 15000 USD", "reward", "closed" }, events);
        // The Destroy made while the ad was showing counts as its one release, and the later close
        // must not add a second.
        Assert.Equal(1, s.Ads.ReleasedCount);
        Assert.Equal(0, s.Ads.DoubleReleaseCount);
    }

    [Fact]
    public void Only_one_full_screen_ad_is_on_screen_at_a_time()
    {
        var (h, s) = PlatformTest.Start();
        var first = LoadedInterstitial(h, s);
        var second = LoadedInterstitial(h, s);
        var events = Record(second);

        first.Show();
        // Refused because the first ad holds the screen. The refusal does not use the ad up, so
        // CanShowAd stays true and it can be shown later.
        second.Show();
        h.Step();

        Assert.Same(first, s.Ads.ShowingAd);
        Assert.Equal(new[] { "failed FullScreenAdAlreadyShowing" }, events);
        Assert.True(second.CanShowAd());
    }

    [Fact]
    public void A_banner_appears_along_the_bottom_edge_once_loaded_and_follows_show_hide_and_destroy()
    {
        var (h, s) = PlatformTest.Start();
        var banner = s.Ads.CreateBanner(AdUnitIds.TestBanner, BannerPosition.Bottom);
        var events = new List<string>();
        banner.OnBannerAdLoaded += () => events.Add("loaded");
        banner.OnAdImpressionRecorded += () => events.Add("impression");
        banner.OnAdPaid += v => events.Add($"paid {v.Value} {v.CurrencyCode}");
        // The strip exists as soon as the banner is created, but stays inactive until the load has
        // succeeded.
        var strip = h.Object("Ad Banner Strip");
        Assert.False(strip.ActiveInHierarchy);

        banner.Load(new AdRequest());
        h.StepSeconds(0.4f);
        h.Step();

        Assert.True(strip.ActiveInHierarchy);
        var rect = strip.GetComponent<UiRect>()!.ScreenRect;
        // Screen coordinates grow downwards, so a Bottom equal to the screen height means the
        // lower edge. The last argument compares to two decimals.
        Assert.Equal(h.Engine.Screen.Height, rect.Bottom, 2);
        Assert.Equal(h.Engine.Screen.Width, rect.Width, 2);
        Assert.Equal(banner.HeightInPixels, rect.Height, 2);
        Assert.Equal(new[] { "loaded", "impression", "paid 1200 USD" }, events);

        // Hide and Show must take effect at once: no frame is stepped before the checks.
        banner.Hide();
        Assert.False(strip.ActiveInHierarchy);
        banner.Show();
        Assert.True(strip.ActiveInHierarchy);
        banner.Destroy();
        h.Step();
        Assert.Null(h.Engine.FindObject("Ad Banner Strip"));
        Assert.Equal(0, s.Ads.LiveCount);
    }

    [Fact]
    public void A_tapped_banner_is_above_the_game_opens_its_page_and_reports_the_page_closing()
    {
        var (h, s) = PlatformTest.Start();
        int gameClicks = 0;
        // The game button fills the screen, so a tap that slipped past the banner or its page
        // would be counted as a game click.
        h.Scene("Game", e => GameCanvas(e, sortOrder: 5000, () => gameClicks++));
        var banner = s.Ads.CreateBanner(AdUnitIds.Banner, BannerPosition.Bottom);
        var events = new List<string>();
        banner.OnAdClicked += () => events.Add("clicked");
        banner.OnAdFullScreenContentOpened += () => events.Add("opened");
        banner.OnAdFullScreenContentClosed += () => events.Add("closed");
        banner.Load(new AdRequest());
        h.StepSeconds(0.5f);

        // Taps in the middle, 5 pixels above the lower edge, which lies on the banner strip. The
        // page it opens counts as a full-screen ad and is closed with the same button.
        h.TapScreen(new Vector2(h.Engine.Screen.Width / 2f, h.Engine.Screen.Height - 5)).Step();
        Assert.True(s.Ads.IsFullScreenAdShowing);
        h.Tap(s.Ads.CloseButtonRect).Step();

        Assert.Equal(0, gameClicks);
        Assert.Equal(new[] { "clicked", "opened", "closed" }, events);
    }

    [Fact]
    public void Steady_frames_with_a_banner_and_a_rewarded_countdown_allocate_nothing()
    {
        var (h, s) = PlatformTest.Start(new PlatformSettings { Links = LinkMode.Record, RewardedSeconds = 100 });
        s.Ads.CreateBanner(AdUnitIds.TestBanner, BannerPosition.Bottom).Load(new AdRequest());
        var ad = LoadedRewarded(h, s);
        ad.Show(_ => { });
        // Warms up with 120 frames and one render, so that loading and other first-time work stay
        // out of the measurement.
        h.Step(120);
        h.Engine.Render();

        // This counter covers the current thread only, so the frames and renders have to run on
        // the thread that reads it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            h.Step();
            h.Engine.Render();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Proves the countdown was running all along: 120 + 600 = 720 frames at 60 a second are 12
        // s, and 100 - 12 = 88.
        Assert.Equal("Reward in 88 s", h.Object("Ad Countdown").GetComponent<UiText>()!.Text);
    }

    /// <summary>A game canvas whose full-screen button counts clicks.</summary>
    internal static void GameCanvas(GameEngine e, int sortOrder, Action onClick)
    {
        // The button is a child of the canvas object and stretched over it, so the caller's sort
        // order decides whether it lies above or below other canvases.
        var root = e.CreateObject("Game Canvas");
        root.AddComponent<Canvas>().SortOrder = sortOrder;
        var button = e.CreateObject("Game Button", root);
        button.AddComponent<UiRect>().Stretch();
        button.AddComponent<UiImage>();
        button.AddComponent<UiButton>().AddListener(onClick);
    }
}
