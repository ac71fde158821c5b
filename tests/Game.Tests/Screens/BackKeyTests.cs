/*
 * Drives the menu and the play screen with single key presses and checks which panel or ad is left
 * showing. Press gives each key time to take effect before the next assert. The menu test steps
 * back from the deepest panel, and the ad test checks that one key is spent on the ad alone.
 */
using Tubeshift.Engine;
using Tubeshift.Engine.UI;
using Tubeshift.Game.Tests.Ads;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.Screens;

/// <summary>Esc goes back one step on the menu, and Esc or Enter closes a full-screen ad.</summary>
public class BackKeyTests
{
    private static void Press(Engine.Testing.Harness h, Key key)
    {
        h.PressKey(key);
        // Steps 40 frames so that a panel's closing animation can run before its state is read.
        h.Step(40);
    }

    [Fact]
    public void Esc_leaves_the_level_grid_for_the_mode_list_then_the_mode_list_for_the_menu_and_then_does_nothing()
    {
        var h = ScreenKit.Menu();
        h.TapWidget(h.Object("PlayButton").GetComponent<UiButton>()!);
        h.Settle(h.Directory().GameModePanel);
        h.TapWidget(h.Object("EasyButton").GetComponent<UiButton>()!);
        h.Settle(h.Directory().LevelsPanel);

        Press(h, Key.Escape);
        Assert.Equal((true, false), (h.Directory().GameModePanel.Showing, h.Directory().LevelsPanel.Showing));
        Press(h, Key.Escape);
        Assert.False(h.Directory().GameModePanel.Showing);
        // With no panel left to close, a further Esc must neither hide the menu nor ask to quit.
        Press(h, Key.Escape);
        Assert.True(h.Find<MenuPanel>().SceneObject.ActiveInHierarchy);
        Assert.False(h.Engine.Platform.QuitRequested);
        Assert.Empty(h.Errors);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    public void Esc_or_Enter_closes_a_full_screen_ad_and_goes_no_further_back(Key key)
    {
        var k = AdKit.Start();
        k.H.Engine.Preferences.SetInt("disclaimer", 1);
        k.Play().UntilLoaded();
        k.H.Engine.MakeCurrent();
        k.Ads.ShowInterstitialDirect();
        k.H.Step();
        // Proves an ad was up before the key, or finding none afterwards would mean nothing.
        Assert.NotNull(k.S.Ads.ShowingAd);

        Press(k.H, key);
        Assert.Null(k.S.Ads.ShowingAd);
        // The key closed the ad only: the play screen is still there.
        Assert.Equal(Scenes.PlayScene.Name, k.Scene);
        // A scene change might still be under way while the old scene is active, so a pending load
        // or a visible loading panel is ruled out as well.
        Assert.False(k.H.Engine.Scenes.HasPendingLoad || SharedUIManager.LoadingPanel!.Showing);
    }
}
