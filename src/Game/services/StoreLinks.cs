using Tubeshift.Engine;
using Tubeshift.Engine.Services;

namespace Tubeshift.Services;

/// <summary>The store links the engagement parts open, and the one way they open a link.</summary>
public static class StoreLinks
{
    public const string AppDetailsPrefix = "market://details?id=";
    public const string IosAppPagePrefix = "https://apps.apple.com/app/id";
    public const string WebAppDetailsPrefix = "https://play.google.com/store/apps/details?id=";

    /// <summary>The store's app-details page of <paramref name="appId"/>.</summary>
    public static string AppDetails(string appId) => AppDetailsPrefix + appId;

    /// <summary>This game's own store page.</summary>
    public static string ThisApp => AppDetails(GameEngine.Current.Platform.AppIdentifier);

    /// <summary>This game's store page as a web address, for people reading a message on any device.</summary>
    public static string ThisAppOnTheWeb => WebAppDetailsPrefix + GameEngine.Current.Platform.AppIdentifier;

    public static string IosAppPage(string iosAppId) => IosAppPagePrefix + iosAppId;

    public const string NotOpenedNotice = "Couldn't open that link.";

    /// <summary>
    /// Opens <paramref name="url"/> with the platform's link opener; false when there is none or it refuses, and
    /// then the player is told (the log has the reason).
    /// </summary>
    public static bool Open(string url)
    {
        var opener = GameEngine.Current.Services.Get<ILinkOpener>();
        bool opened;
        if (opener == null)
        {
            Log.Warning("No link opener on this platform: " + url);
            opened = false;
        }
        else opened = opener.Open(url);
        if (!opened) UI.Toast.Show(NotOpenedNotice);
        return opened;
    }
}
