using Tubeshift.Engine;
using Tubeshift.Engine.Services;

namespace Tubeshift.Ads;

/// <summary>What the next earned rewarded video grants.</summary>
public enum TIPO_REWARDVIDEO
{
    SKIN = 0,
    UNDO = 1,
    SKIP = 2,
    NINGUNO = 3,
}

/// <summary>The one component through which the game shows ads: banner, counted interstitials and rewarded videos.</summary>
public partial class AdScript : Component
{
    private sealed class Slot { public AdScript? Value; }

    /// <summary>The surviving controller of the running engine.</summary>
    public static AdScript? instance
    {
        get
        {
            var v = GameEngine.CurrentOrNull?.Statics.Get<Slot>()?.Value;
            return v.Alive() ? v : null;
        }
        private set => GameEngine.Current.Statics.GetOrCreate<Slot>().Value = value;
    }

    public string KeyPolicy = "disclaimer";
    public bool consentido;
    public TIPO_REWARDVIDEO videoReward = TIPO_REWARDVIDEO.SKIN;
    public int arrayIndex;
    public SceneObject? botonSkin;
    public IBannerView? bannerView;

    /// <summary>The player has answered the consent panel.</summary>
    public bool HaveSetupConsent => Preferences.HasKey("ConsentActive");

    public bool ConsentActive
    {
        get => Preferences.GetInt("ConsentActive", 0) == 1;
        set => Preferences.SetInt("ConsentActive", value ? 1 : 0);
    }

    public void Empieza() { }

    public void Display_Banner() { }

    public void ShowInterstitial() { }

    public void ShowRewardedVideo() { }
}
