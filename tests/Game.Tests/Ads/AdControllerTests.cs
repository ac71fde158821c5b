using Tubeshift.Ads;
using Tubeshift.Engine;
using Tubeshift.Engine.Services;

namespace Tubeshift.Game.Tests.Ads;

[Collection(Tubeshift.Game.Tests.AllocationMeasurements.Name)]
public class AdControllerTests
{
    /// <summary>
    /// Interstitial requests with frequency 5, one step a letter: r = a request, x = the loaded interstitial is
    /// dropped, l = a new one is loaded, v = a rewarded video is watched to its end, c = the ad on screen is
    /// closed and its replacement loaded. The counter is read after every step.
    /// </summary>
    [Theory]
    [InlineData(true, "rrrrr", "1,2,3,4,0", 1)]
    [InlineData(true, "rrrrxrlr", "1,2,3,4,4,4,4,0", 1)]
    [InlineData(true, "rrrrvrrr", "1,2,3,4,2,3,4,0", 1)]
    [InlineData(true, "rrrrrcrrrrr", "1,2,3,4,0,0,1,2,3,4,0", 2)]
    [InlineData(false, "rcrc", "0,0,0,0", 2)]
    public void Interstitial_requests_are_counted_against_the_frequency(bool counting, string script, string counters, int shown)
    {
        var k = AdKit.Controller(a => a.activarContador = counting).UntilLoaded();
        var ads = k.Ads;
        ads.frecuenciaAnuncios = 5;
        var seen = new List<string>();

        foreach (var step in script)
        {
            switch (step)
            {
                case 'r': ads.ShowInterstitial(); k.H.Step(); break;
                case 'x': ads.DestroyAdInsterstitial(); break;
                case 'l':
                    ads.LoadInterstitialAd();
                    k.H.StepUntil(() => ads.HeldInterstitial != null);
                    break;
                case 'v':
                    ads.videoReward = TIPO_REWARDVIDEO.NINGUNO;
                    ads.ShowRewardedVideo();
                    k.WatchToEnd().CloseAd();
                    k.H.StepUntil(() => ads.HeldRewarded != null);
                    break;
                case 'c':
                    k.CloseAd();
                    k.H.StepUntil(() => ads.HeldInterstitial?.CanShowAd() == true);
                    break;
            }
            seen.Add(ads.contadorAnuncios.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(counters, string.Join(",", seen));
        Assert.Equal(shown, k.Count("Showing interstitial ad."));
        Assert.Equal(script.Contains('x') ? 1 : 0, k.Count("Interstitial ad is not ready yet."));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void VerPublicidad_with_anything_but_one_or_two_does_nothing(int kind)
    {
        var k = AdKit.Controller().UntilLoaded();
        var ads = k.Ads;
        int lines = k.H.Log.Entries.Count;

        ads.VerPublicidad(kind);
        k.H.Step(3);

        Assert.False(k.S.Ads.IsFullScreenAdShowing);
        Assert.Null(ads.bannerView);
        Assert.Equal((false, 0), (ads.activarContador, ads.contadorAnuncios));
        Assert.Equal(lines, k.H.Log.Entries.Count);
    }

    [Fact]
    public void Consent_follows_the_policy_key_both_ways_while_rewarded_videos_never_wait_for_it()
    {
        var k = AdKit.Controller(consent: false);
        var ads = k.Ads;
        // First run: the key is written as 0 at creation.
        Assert.Equal((true, 0), (k.H.Engine.Preferences.HasKey("disclaimer"), k.H.Engine.Preferences.GetInt("disclaimer")));
        k.UntilLoaded();

        ads.ShowInterstitial();
        ads.Display_Banner();
        k.H.Step(3);
        Assert.False(k.S.Ads.IsFullScreenAdShowing);
        Assert.Null(ads.bannerView);

        ads.videoReward = TIPO_REWARDVIDEO.NINGUNO;
        ads.ShowRewardedVideo();
        k.H.Step();
        Assert.Same(ads.HeldRewarded, k.S.Ads.ShowingAd);
        k.CloseAd();

        // The key turns to 1: the next frame tick turns ads on and asks for the banner once.
        k.H.Engine.Preferences.SetInt("disclaimer", 1);
        k.H.Step();
        Assert.True(ads.consentido);
        Assert.NotNull(ads.bannerView);
        Assert.Equal((1, 1), (k.Count("Loading banner ad."), k.Count("SIIIII consentido--------------------------------------------------------")));
        k.H.StepUntil(() => ads.HeldInterstitial?.CanShowAd() == true);
        ads.ShowInterstitial();
        k.H.Step();
        Assert.Same(ads.HeldInterstitial, k.S.Ads.ShowingAd);
        k.CloseAd();

        // And back to 0: interstitials and new banner loads stop; the banner on screen stays.
        var banner = ads.bannerView;
        k.H.Engine.Preferences.SetInt("disclaimer", 0);
        k.H.Step();
        Assert.False(ads.consentido);
        Assert.Equal(1, k.Count("NOOOO consentido--------------------------------------------------------"));
        k.H.StepUntil(() => ads.HeldInterstitial?.CanShowAd() == true);
        ads.ShowInterstitial();
        ads.Display_Banner();
        k.H.Step();
        Assert.False(k.S.Ads.IsFullScreenAdShowing);
        Assert.Same(banner, ads.bannerView);
        Assert.Equal(1, k.Count("Loading banner ad."));
    }

    [Fact]
    public void Every_ad_object_is_released_exactly_once_through_restarts_shows_failures_and_the_controllers_end()
    {
        var k = AdKit.Controller().UntilLoaded();
        var ads = k.Ads;
        var network = k.S.Ads;
        ads.Display_Banner();

        // A second start while the first one's ads are held: they are released and replaced.
        ads.Empieza();
        k.H.StepSeconds(0.02f);
        // A third start before the second one's loads answer: two loads of each kind are under way at once.
        ads.Empieza();
        k.UntilLoaded().H.StepSeconds(0.3f);

        // An interstitial shown and closed, and a rewarded video earned and closed.
        ads.ShowInterstitial();
        k.H.Step();
        k.CloseAd();
        k.H.StepUntil(() => ads.HeldInterstitial?.CanShowAd() == true);
        ads.videoReward = TIPO_REWARDVIDEO.NINGUNO;
        ads.ShowRewardedVideo();
        k.WatchToEnd();
        // The replacement arrives while the old video is still on screen; its close then replaces it again.
        k.H.StepSeconds(0.2f);
        k.CloseAd();
        k.H.StepUntil(() => ads.HeldRewarded != null);

        // A video that cannot open (another full-screen ad is up) is released and reloaded.
        ads.ShowInterstitial();
        k.H.Step();
        ads.ShowRewardedVideo();
        k.H.Step(2);
        Assert.Equal(1, k.Count("Rewarded ad failed to open full screen content with error : " +
            new AdError(AdErrorCode.FullScreenAdAlreadyShowing, "Another full-screen ad is already showing.")));
        k.CloseAd();

        // A load still under way when the controller goes: what it brings is released too.
        ads.LoadInterstitialAd();
        k.H.Engine.DestroyImmediate(ads.SceneObject);
        k.H.StepSeconds(0.3f);

        Assert.Equal(0, network.DoubleReleaseCount);
        Assert.Equal(0, network.LiveCount);
        Assert.Equal(network.CreatedCount, network.ReleasedCount);
        Assert.True(network.CreatedCount >= 12, $"only {network.CreatedCount} ad objects were handed out");
    }

    [Fact]
    public void The_test_switch_picks_the_units_at_each_start_and_an_empty_unit_falls_back_to_production()
    {
        var k = AdKit.Controller(a => a.rewardedAd_ID = "");
        var ads = k.Ads;
        Assert.Equal((AdUnitIds.Banner, AdUnitIds.Interstitial, AdUnitIds.Rewarded), (ads.banner_id, ads.interstitial_Ad_ID, ads.rewardedAd_ID));

        // No remote values: the scene's switch (on by default) applies.
        k.UntilLoaded();
        Assert.Equal((AdUnitIds.TestBanner, AdUnitIds.TestInterstitial, AdUnitIds.TestRewarded), (ads.banner_id, ads.interstitial_Ad_ID, ads.rewardedAd_ID));
        Assert.Equal(AdUnitIds.TestRewarded, ads.HeldRewarded!.UnitId);

        ads.test = false;
        ads.Empieza();
        k.H.StepUntil(() => ads.HeldRewarded?.UnitId == AdUnitIds.Rewarded);
        Assert.Equal((AdUnitIds.Banner, AdUnitIds.Interstitial), (ads.banner_id, ads.interstitial_Ad_ID));
    }

    [Fact]
    public void Load_failures_are_logged_once_and_not_retried()
    {
        var k = AdKit.Controller(settings: AdKit.Settings(noFill: true));
        k.H.StepSeconds(3f);
        var noFill = new AdError(AdErrorCode.NoFill, "No fill: the network has no ad for this request.");
        Assert.Equal(1, k.Count("Rewarded ad failed to load an ad with error : " + noFill));
        Assert.Equal(1, k.Count("Interstitial ad failed to load an ad with error : " + noFill));
        Assert.Equal((1, 1), (k.Count("Loading rewarded ad."), k.Count("Loading interstitial ad.")));

        k.Ads.ShowRewardedVideo();
        k.Ads.ShowInterstitial();
        Assert.True(k.H.Logged("Rewarded ad not ready", LogLevel.Error));
        Assert.True(k.H.Logged("Interstitial ad is not ready yet.", LogLevel.Error));
    }

    [Fact]
    public void Steady_play_with_the_banner_up_and_both_ads_loaded_allocates_nothing()
    {
        var k = AdKit.Start();
        k.H.Engine.Preferences.SetInt("disclaimer", 1);
        k.Play().UntilLoaded().Ads.Display_Banner();
        k.H.StepUntil(() => k.Ads.bannerView?.GetResponseInfo() != null);
        k.H.Step(60);

        // The services' start-up callbacks come back from the thread pool whenever it gets to them; a window
        // they land in is not steady play, so the quietest of a few windows must be empty.
        int logged = k.H.Log.Entries.Count;
        long least = long.MaxValue;
        for (int window = 0; window < 3 && least > 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            k.H.Step(60);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(least == 0, $"{least} bytes; new log: " + string.Join(" | ", k.H.Log.Entries.Skip(logged).Select(e => e.Text)));
    }
}
