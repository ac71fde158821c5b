/*
 * Looks up the current controller on every call and does nothing, or answers false, when there is
 * none, so callers need no null checks.
 */
using Tubeshift.Ads;

namespace Tubeshift.Screens;

/// <summary>Calls into the ad, reward and cross-promotion controllers; a controller that is absent is skipped.</summary>
internal static class AdHooks
{
    public enum Reward { Undo, Skip, Hint }

    public static void ShowInterstitial() => AdScript.instance?.ShowInterstitial();

    public static void ShowRewardedVideo(Reward reward)
    {
        var ads = AdScript.instance;
        if (ads == null) return;
        // Must be set before the video is shown, since the grant reads this field when the reward
        // is earned; Skip falls to the default arm.
        ads.videoReward = reward switch { Reward.Undo => TIPO_REWARDVIDEO.UNDO, Reward.Hint => TIPO_REWARDVIDEO.HINT, _ => TIPO_REWARDVIDEO.SKIP };
        ads.ShowRewardedVideo();
    }

    public static bool RewardedVideoUnderWay() => AdScript.instance is { RewardedVideoUnderWay: true };

    public static void MarkBackingToLevels()
    {
        if (Services.CrossPromoMAnager.instance is { } promo) promo.isBacking = true;
    }

    public static void CountContinue()
    {
        if (Services.CrossPromoMAnager.instance is { } promo) promo.valorarIndex += 1;
    }
}
