/*
 * Plays the first-launch consent question through the real start-up and checks what each answer
 * stores, and what it does to the ads and the scene. FirstLaunch brings a kit to a fully shown
 * panel, Panel finds that kit's panel and Tap presses one of its buttons. Handing an earlier kit
 * to a new one shares its preferences and data folder, which is how a second launch is simulated.
 */
using Tubeshift.Ads;
using Tubeshift.Engine.UI;
using Tubeshift.Game.Tests.Screens;
using Tubeshift.Platform.Links;
using Tubeshift.Scenes;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.Ads;

/// <summary>The consent panel of the first launch, from the launch scene to the menu, as the player meets it.</summary>
public class ConsentGateTests
{
    private static ConsentPanel Panel(AdKit k)
    {
        // The panel is reached through a static member, so this kit's engine is made current
        // first; a test may hold two kits at once.
        k.H.Engine.MakeCurrent();
        return (ConsentPanel)SharedUIManager.ConsentPanel;
    }

    private static void Tap(AdKit k, string button) => k.H.TapWidget("Card/" + button, Panel(k).SceneObject);

    /// <summary>A first launch up to the panel, settled on screen.</summary>
    private static AdKit FirstLaunch(AdKit? previous = null)
    {
        var k = AdKit.Start(previous: previous).Launch();
        k.H.StepUntil(() => Panel(k).CurrentShowState == ShowState.Show, 120);
        k.H.Step();
        return k;
    }

    [Fact]
    public void No_quits_with_code_zero_and_the_next_launch_asks_again()
    {
        var k = FirstLaunch();
        // The menu waits for the answer, however long it takes.
        k.H.StepSeconds(5f);
        Assert.Equal(StartScenes.SplashName, k.Scene);
        // The default of -1 tells a stored 0 from a missing key: a 0 has been written although no
        // button was pressed.
        Assert.Equal(0, k.H.Engine.Preferences.GetInt("disclaimer", -1));

        Tap(k, "NoButton");
        Assert.True(k.H.Engine.Platform.QuitRequested);
        Assert.Equal(0, k.H.Engine.Platform.ExitCode);
        Assert.False(k.H.Engine.Preferences.HasKey("ConsentActive"));

        var next = FirstLaunch(previous: k);
        Assert.True(Panel(next).Showing);
        Assert.False(next.H.Engine.Platform.QuitRequested);
    }

    [Fact]
    public void Yes_opens_the_menu_and_the_banner_is_asked_for_on_the_next_frame()
    {
        var k = FirstLaunch();
        // Start-up may already have initialised the SDK, so the tap is measured against this count
        // and not against a fixed number.
        int starts = k.S.Ads.InitializeCount;

        Tap(k, "YesButton");
        var panel = Panel(k);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Equal((1, 1), (k.H.Engine.Preferences.GetInt("ConsentActive"), k.H.Engine.Preferences.GetInt("disclaimer")));
        Assert.Equal(starts + 1, k.S.Ads.InitializeCount); // the SDK starts again with the answer
        Assert.False(k.H.Logged("Loading banner ad."));

        k.H.Step();
        Assert.True(k.Ads.consentido);
        Assert.NotNull(k.Ads.bannerView);
        Assert.True(k.H.Logged("Loading banner ad."));

        k.H.StepUntil(() => k.Scene == MenuScene.Name, 120);
        k.H.StepUntil(() => k.Ads.bannerView!.GetResponseInfo() != null, 60);
        Assert.Empty(k.H.Errors);
    }

    [Fact]
    public void Privacy_opens_the_policy_each_time_and_the_panel_stays()
    {
        var k = FirstLaunch();
        Tap(k, "PrivacyButton");
        k.H.Step();
        Tap(k, "PrivacyButton");
        k.H.Step(10);

        // The cast holds because the kit's default settings choose LinkMode.Record.
        var links = (RecordingLinkOpener)k.S.Links;
        Assert.Equal(new[] { ConsentPanel.PrivacyPolicyUrl, ConsentPanel.PrivacyPolicyUrl }, links.Opened);
        Assert.Equal(ShowState.Show, Panel(k).CurrentShowState);
        Assert.Equal(StartScenes.SplashName, k.Scene);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)] // the run that stored the yes ended before the policy key followed
    public void A_later_launch_goes_straight_to_the_menu_with_ads_on(int policyKey)
    {
        // This kit is never launched; it only holds the stored preferences that the second kit
        // takes over.
        var first = AdKit.Start();
        first.H.Engine.Preferences.SetInt("ConsentActive", 1);
        first.H.Engine.Preferences.SetInt("disclaimer", policyKey);
        first.H.Engine.Preferences.Save();

        var k = AdKit.Start(previous: first).Launch();
        Assert.False(Panel(k).Showing);
        Assert.Equal(ShowState.ShowAnimation, k.H.Loading().CurrentShowState);
        // With policyKey 0 the start-up has to write this 1 itself, since the stored ConsentActive
        // already counts as a yes.
        Assert.Equal(1, k.H.Engine.Preferences.GetInt("disclaimer"));
        k.H.StepUntil(() => k.Scene == MenuScene.Name, 120);
        Assert.True(k.Ads.consentido);
        Assert.NotNull(k.Ads.bannerView);
    }
}
