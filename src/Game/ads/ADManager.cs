using Tubeshift.Engine;
using Tubeshift.Runtime;

namespace Tubeshift.Ads;

/// <summary>A small front of the ad controller for scene controls that start a rewarded video.</summary>
public class ADManager : Component
{
    public static ADManager? instance
    {
        get => Managers.Get<ADManager>();
        private set => Managers.Take(value);
    }

    protected override void Awake()
    {
        Managers.Claim(this);
    }

    /// <summary>Shows a rewarded video; it grants whatever the ad controller's reward kind holds.</summary>
    public void Display_Reward_Video() => Managers.Get<AdScript>()?.ShowRewardedVideo();

    /// <summary>Chooses skin <paramref name="i"/> for a skin reward, then shows the video.</summary>
    public void NewSprite(int i)
    {
        var ads = Managers.Get<AdScript>();
        if (ads != null) ads.arrayIndex = i;
        Display_Reward_Video();
    }
}
