using MyGame;
using Tubeshift.Engine;
using Tubeshift.Engine.UI;
using Tubeshift.Persistence;
using Tubeshift.UI;

namespace Tubeshift.Services;

/// <summary>A rate-or-later pop-up with a store link; nothing in the game shows it on its own.</summary>
public class RatingPopUp : ShowHidable
{
    public const int MIN_GAME_COUNT_AT_START = 5;
    public const int MIN_GAME_COUNT_AFTER_LATER = 50;

    /// <summary>True when the store page has not been opened from a rating button and enough games were played since the last "later".</summary>
    public static bool Available =>
        !RatingButton.Rated && PrefManager.GetInt(PrefKeys.RatingNextMinCount, MIN_GAME_COUNT_AT_START) < GameManager.TOTAL_GAME_COUNT;

    public void OnClickRate()
    {
        RatingButton.OpenUrl();
        HideIfShown();
    }

    public void OnClickLater()
    {
        PrefManager.SetInt(PrefKeys.RatingNextMinCount, GameManager.TOTAL_GAME_COUNT + MIN_GAME_COUNT_AFTER_LATER);
        HideIfShown();
    }

    // A second tap during the hide animation must not hide the pop-up twice.
    private void HideIfShown()
    {
        if (Showing && CurrentShowState != ShowState.HideAnimation) Hide(true, null);
    }
}

/// <summary>A button that opens this game's store page and remembers that it did.</summary>
public class RatingButton : Component, IPointerClickHandler
{
    public static bool Rated
    {
        get => PrefManager.GetBool(PrefKeys.Rated, false);
        private set => PrefManager.SetBool(PrefKeys.Rated, value);
    }

    /// <summary>The store page of this platform: the app-details page on Android, the iOS store's page elsewhere.</summary>
    public static void OpenUrl()
    {
        var platform = GameEngine.Current.Platform;
        if (platform.RuntimePlatform == RuntimePlatform.Android)
        {
            StoreLinks.Open(StoreLinks.AppDetails(platform.AppIdentifier));
        }
        else
        {
            var settings = GameSettings.Default;
            if (settings == null)
            {
                Log.Error($"The \"{GameSettings.DEFAULT_NAME}\" settings are missing: no store page to open.");
                return;
            }
            StoreLinks.Open(StoreLinks.IosAppPage(settings.IosAppId));
        }
        Rated = true;
    }

    public void OnPointerClick() => OpenUrl();
}
