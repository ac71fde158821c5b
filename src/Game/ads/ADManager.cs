using Tubeshift.Engine;

namespace Tubeshift.Ads;

/// <summary>A small front of the ad controller for scene controls that start a rewarded video.</summary>
public class ADManager : Component
{
    private sealed class Slot { public ADManager? Value; }

    public static ADManager? instance
    {
        get
        {
            var v = GameEngine.CurrentOrNull?.Statics.Get<Slot>()?.Value;
            return v.Alive() ? v : null;
        }
        private set => GameEngine.Current.Statics.GetOrCreate<Slot>().Value = value;
    }

    protected override void Awake()
    {
        var current = instance;
        if (current == null)
        {
            instance = this;
            SceneObject.SurviveSceneLoads();
        }
        else if (!ReferenceEquals(current, this)) Engine.DestroyImmediate(SceneObject);
    }

    /// <summary>Shows a rewarded video; it grants whatever the ad controller's reward kind holds.</summary>
    public void Display_Reward_Video() => AdScript.instance?.ShowRewardedVideo();

    /// <summary>Chooses skin <paramref name="i"/> for a skin reward, then shows the video.</summary>
    public void NewSprite(int i)
    {
        var ads = AdScript.instance;
        if (ads != null) ads.arrayIndex = i;
        Display_Reward_Video();
    }
}
