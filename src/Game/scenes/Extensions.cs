using Tubeshift.Engine;
using Tubeshift.Engine.UI;
using Tubeshift.Screens;

namespace Tubeshift.Scenes;

/// <summary>Where the ads, engagement and skins parts add their objects to the shared scene pieces.</summary>
public static class AdScenes
{
    /// <summary>Persistent controllers (ad controller, remote configuration, analytics, ...) on the managers object.</summary>
    public static void AddManagers(SceneObject managers) { }

    /// <summary>Shared panels (the consent panel) on the shared canvas.</summary>
    public static void AddSharedPanels(UiNode sharedCanvas, SharedUIManager manager) { }
}

/// <summary>Where rating, cross-promotion, sharing and screenshots add their objects.</summary>
public static class EngagementScenes
{
    /// <summary>The cross-promotion controller, the in-app review and the screenshot key.</summary>
    public static void AddManagers(SceneObject managers)
    {
        managers.AddComponent<Services.CrossPromoMAnager>();
        managers.AddComponent<Services.AppReview>();
        managers.AddComponent<Services.ScreenShotManager>();
    }

    /// <summary>The more-games window and the menu panel's more-games and share buttons.</summary>
    public static void AddMenuParts(UiNode menuCanvas, UiNode menuPanel)
    {
        var window = EngagementWindows.BuildMoreGamesWindow(menuCanvas);
        EngagementWindows.BuildMenuButtons(menuPanel, window);
    }

    /// <summary>The five-star rating window, shown after every ten continues.</summary>
    public static void AddPlayParts(UiNode playCanvas) => EngagementWindows.BuildRatingWindow(playCanvas);
}

/// <summary>Where skins and the small scene behaviours add their objects.</summary>
public static class SkinScenes
{
    public static void AddManagers(SceneObject managers) { }

    public static void AddMenuParts(UiNode menuCanvas, UiNode menuPanel, GameModePanel modes, LevelsPanel levels) { }

    public static void AddPlayParts(UiNode playCanvas, LevelCompletePanel complete) { }
}
