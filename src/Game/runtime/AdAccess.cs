using Tubeshift.Engine;

namespace Tubeshift.Runtime;

/// <summary>
/// The ad controller as the behaviours beneath it reach it (a skin button, the consent overlay, the banner
/// refresh): they may not name it, so it takes this slot when it claims its own.
/// </summary>
public interface IAdAccess
{
    /// <summary>The player has agreed to ads: banners and interstitials may be shown.</summary>
    bool Consented { get; }

    bool HasBanner { get; }

    /// <summary>Asks for a fresh banner ad.</summary>
    void RefreshBanner();

    /// <summary>From showing a rewarded video until it has closed.</summary>
    bool RewardedVideoUnderWay { get; }

    /// <summary>A rewarded video for skin <paramref name="skin"/>, asked by <paramref name="button"/>; <paramref name="paid"/> runs once it has paid.</summary>
    void ShowSkinVideo(SceneObject button, int skin, Action paid);
}

/// <summary>A component that asked for a rewarded video and is told on its object when the video has paid.</summary>
public interface IPaidByVideo
{
    void OnVideoPaid();
}
