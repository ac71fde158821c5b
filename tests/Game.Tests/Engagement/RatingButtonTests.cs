/*
 * Checks the store button and the rate-or-later pop-up by calling their handlers directly on
 * objects made for the test. GameSetup.Install comes first where the store address is needed, and
 * the results are read from the recorded links, the preferences and the static Rated and Available
 * flags.
 */
using MyGame;
using Tubeshift.Engine;
using Tubeshift.Persistence;
using Tubeshift.Services;

namespace Tubeshift.Game.Tests.Engagement;

/// <summary>The rate-or-later pop-up and its store button, which no part of the game opens on its own.</summary>
public class RatingButtonTests
{
    /// <summary>
    /// Android gets the Play page; the desktop player shares the page used for iPhone.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, EngagementKit.AppStorePage)]
    [InlineData(RuntimePlatform.LinuxPlayer, "https://apps.apple.com/app/id0000000000")]
    [InlineData(RuntimePlatform.IPhonePlayer, "https://apps.apple.com/app/id0000000000")]
    public void The_button_opens_the_store_page_of_the_platform_and_remembers_it(RuntimePlatform platform, string page)
    {
        var k = EngagementKit.Start(platform);
        GameSetup.Install(k.H.Engine);
        var button = k.H.Engine.CreateObject("RateButton").AddComponent<RatingButton>();
        Assert.False(RatingButton.Rated);

        button.OnPointerClick();

        Assert.Equal(new[] { page }, k.Links);
        Assert.True(RatingButton.Rated);
        Assert.Equal(1, k.H.Engine.Preferences.GetInt("Rated", 0));
    }

    [Fact]
    public void Without_the_settings_asset_the_button_logs_and_opens_nothing_instead_of_failing()
    {
        var k = EngagementKit.Start();
        // GameSetup.Install is left out on purpose: the missing settings must end in one logged
        // error, with Rated still false so that the player can be asked again.
        RatingButton.OpenUrl();

        Assert.Empty(k.Links);
        Assert.False(RatingButton.Rated);
        Assert.Equal(1, k.ErrorsContaining("GameSettings"));
    }

    [Fact]
    public void The_pop_up_is_available_after_enough_games_until_rated_and_later_puts_it_off_by_fifty_games()
    {
        var k = EngagementKit.Start();
        GameSetup.Install(k.H.Engine);
        var popUp = k.H.Engine.CreateObject("RatingPopUp").AddComponent<RatingPopUp>();
        popUp.SceneObject.SetActive(false);

        // The first offer needs more than five games: 5 is refused and 6 is accepted.
        GameManager.TOTAL_GAME_COUNT = 5;
        Assert.False(RatingPopUp.Available);
        GameManager.TOTAL_GAME_COUNT = 6;
        Assert.True(RatingPopUp.Available);

        popUp.Show(false, null);
        popUp.OnClickLater();
        Assert.False(popUp.Showing);
        // Later stores the current count plus fifty, 6 + 50 = 56. The pop-up is therefore
        // unavailable at 6 and available again at 57.
        Assert.Equal(56, PrefManager.GetInt("Rating_NEXT_MIN_COUNT", 0));
        Assert.False(RatingPopUp.Available);
        GameManager.TOTAL_GAME_COUNT = 57;
        Assert.True(RatingPopUp.Available);

        popUp.Show(false, null);
        popUp.OnClickRate();
        Assert.False(popUp.Showing);
        Assert.Single(k.Links);
        // The count is still 57, which allowed the pop-up a moment ago, so it is the rating that
        // now blocks it.
        Assert.False(RatingPopUp.Available);
    }
}
