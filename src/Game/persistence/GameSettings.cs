using Tubeshift.Engine;

namespace Tubeshift.Persistence;

/// <summary>The game's read-only settings asset, kept among the resources as "GameSettings" and loaded by name.</summary>
public sealed class GameSettings
{
    /// <summary>The resource name the asset is kept under.</summary>
    public const string DEFAULT_NAME = "GameSettings";

    /// <summary>The name of the field holding the iOS store id, for tools that write the asset.</summary>
    public const string IOS_APP_ID = "_iosAppId";

    /// <summary>
    /// Ours until the game is listed in the iOS app store: ten zeros is no real app, so a store link built from it
    /// fails plainly instead of opening someone else's game. Replace it with the store's id once there is one.
    /// </summary>
    public const string PlaceholderIosAppId = "0000000000";

    private readonly string _iosAppId;

    public GameSettings(string iosAppId) => _iosAppId = iosAppId ?? "";

    /// <summary>The asset as the resources hold it now; null when it is missing or not a settings asset.</summary>
    public static GameSettings? Default => Resources.Load<GameSettings>(DEFAULT_NAME);

    /// <summary>The game's id in the iOS app store, for the rating link on platforms other than Android.</summary>
    public string IosAppId => _iosAppId;
}
