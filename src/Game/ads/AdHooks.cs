namespace Tubeshift.Screens;

/// <summary>Calls into the ad, reward and cross-promotion controllers, which join in later; until then they do nothing.</summary>
internal static class AdHooks
{
    public enum Reward { Undo, Skip }

    public static void ShowInterstitial() { }

    public static void ShowRewardedVideo(Reward reward) { }

    public static void MarkBackingToLevels()
    {
        if (Services.CrossPromoMAnager.instance is { } promo) promo.isBacking = true;
    }

    public static void CountContinue()
    {
        if (Services.CrossPromoMAnager.instance is { } promo) promo.valorarIndex += 1;
    }
}
