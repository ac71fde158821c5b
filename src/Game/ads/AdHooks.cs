using Tubeshift.Engine;
using Tubeshift.Runtime;

namespace Tubeshift.Ads;

/// <summary>Calls into the ad, reward and cross-promotion controllers; a controller that is absent is skipped.</summary>
internal static class AdHooks
{
    // The ads come from a platform service: whatever it throws, the restart, the menu or the next level that
    // asked for one still comes.
    public static void ShowInterstitial()
    {
        try { Managers.Get<AdScript>()?.ShowInterstitial(); }
        catch (Exception e) { Log.Exception(e, "the interstitial request"); }
    }

    /// <summary>A rewarded video for <paramref name="reward"/>; <paramref name="grant"/> runs once it has paid.</summary>
    public static void ShowRewardedVideo(TIPO_REWARDVIDEO reward, Action grant)
    {
        var ads = Managers.Get<AdScript>();
        if (ads == null) return;
        try { ads.ShowRewardedVideo(reward, grant); }
        catch (Exception e) { Log.Exception(e, "the rewarded video request"); }
    }

    public static bool RewardedVideoUnderWay() => Managers.Get<AdScript>() is { RewardedVideoUnderWay: true };

    public static void MarkBackingToLevels()
    {
        if (Managers.Get<Services.CrossPromoMAnager>() is { } promo) promo.isBacking = true;
    }

    public static void CountContinue()
    {
        if (Managers.Get<Services.CrossPromoMAnager>() is { } promo) promo.valorarIndex += 1;
    }
}
