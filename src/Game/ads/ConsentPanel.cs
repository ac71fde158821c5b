using Tubeshift.Engine.Services;
using Tubeshift.Engine.UI;
using Tubeshift.Engine;
using Tubeshift.Runtime;
using Tubeshift.Persistence;
using Tubeshift.UI;

namespace Tubeshift.Ads;

/// <summary>The game's own consent question on the first launch: yes turns ads on, no quits, the link shows the policy.</summary>
public class ConsentPanel : ShowHidable
{
    /// <summary>Where the privacy policy lives.</summary>
    public const string PrivacyPolicyUrl = "https://tubeshift.example/privacy";

    public UiButton? _privatePolicyBtn;

    /// <summary>Accepts: the answer is stored, the ad SDK starts again with it, and the panel goes at once.</summary>
    public void OnClickYes()
    {
        var ads = Managers.Get<AdScript>();
        if (ads != null)
        {
            ads.ConsentActive = true;
            ads.Empieza();
        }
        else Preferences.SetInt(PrefKeys.ConsentActive, 1);
        SceneObject.SetActive(false);
    }

    /// <summary>Refuses: the game ends and stores nothing, so the question comes again at the next launch.</summary>
    public void OnClickNo() => Platform.Quit(0);

    /// <summary>Opens the privacy policy in the browser; the panel stays.</summary>
    public void OnClickPrivacy()
    {
        var opener = Engine.Services.Get<ILinkOpener>();
        if (opener == null)
        {
            Log.Warning("No link opener on this platform: " + PrivacyPolicyUrl);
            return;
        }
        if (!opener.Open(PrivacyPolicyUrl)) Log.Warning("The privacy policy could not be opened: " + PrivacyPolicyUrl);
    }
}
