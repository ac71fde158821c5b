using Tubeshift.Ads;
using Tubeshift.Engine;

namespace Tubeshift.Screens;

/// <summary>Calls into the ad, reward and cross-promotion controllers; a controller that is absent is skipped.</summary>
internal static class AdHooks
{
    public enum Reward { Undo, Skip, Hint }

    // The ads come from a platform service: whatever it throws, the restart, the menu or the next level that
    // asked for one still comes.
    public static void ShowInterstitial()
    {
        try { AdScript.instance?.ShowInterstitial(); }
        catch (Exception e) { Log.Exception(e, "the interstitial request"); }
    }

    public static void ShowRewardedVideo(Reward reward)
    {
        var ads = AdScript.instance;
        if (ads == null) return;
        ads.videoReward = reward switch { Reward.Undo => TIPO_REWARDVIDEO.UNDO, Reward.Hint => TIPO_REWARDVIDEO.HINT, _ => TIPO_REWARDVIDEO.SKIP };
        try { ads.ShowRewardedVideo(); }
        catch (Exception e) { Log.Exception(e, "the rewarded video request"); }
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
