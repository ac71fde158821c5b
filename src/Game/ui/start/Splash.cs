using System.Collections;
using MyGame;
using Tubeshift.Ads;
using Tubeshift.Cosmetics;
using Tubeshift.Engine;
using Tubeshift.Persistence;
using Tubeshift.Runtime;

namespace Tubeshift.UI;

/// <summary>The consent gate of the scene "Splash": holds the player until consent is answered, then opens the menu.</summary>
public class Splash : Component
{
    public string nombreEscenaMainMenu = "03 MainMenu";

    protected override void Start() => StartSequence(Run());

    private IEnumerator Run()
    {
        var ads = Managers.Get<AdScript>();
        var panel = Managers.Get<SharedUIManager>()?._consentPanel;
        // Without the ad controller or the panel there is nothing to ask, and no way to answer: straight on.
        if (ads != null && panel.Alive())
        {
            string policyKey = ads.KeyPolicy;
            if (!ads.HaveSetupConsent)
            {
                ads.consentido = false;
                var skins = Managers.Get<ManagerSprites>();
                if (skins != null) skins.firstTime = true;
                panel.Show(true, null);
                while (!Preferences.HasKey(PrefKeys.ConsentActive)) yield return null;
                Preferences.SetInt(policyKey, 1);
                if (panel.Alive()) panel.SceneObject.SetActive(false);
            }
            else if (ads.ConsentActive && Preferences.GetInt(policyKey, 0) != 1)
            {
                // The answer was stored but the run ended before the policy key followed: the yes still counts.
                Preferences.SetInt(policyKey, 1);
            }
        }
        GameManager.LoadScene(nombreEscenaMainMenu, true, 5);
    }
}
