using Tubeshift.Engine;
using Tubeshift.Runtime;
using Tubeshift.Services;

namespace Tubeshift.Cosmetics;

/// <summary>Keeps an effect object active exactly while a panel is active.</summary>
public class Explosion : Component
{
    public SceneObject? explosion;
    public SceneObject? finalPAnel;

    protected override void Update()
    {
        if (!explosion.Alive()) return;
        bool show = finalPAnel.Alive() && finalPAnel.ActiveInHierarchy;
        if (explosion.ActiveSelf != show) explosion.SetActive(show);
    }
}

/// <summary>Brings a banner object into view with a sound; a scene event calls it.</summary>
public class ApareceBanner : Component
{
    public SceneObject? banner;
    public AudioClip? sonido;
    public AudioSource? audioSource;

    public void Aparece()
    {
        if (banner.Alive() && !banner.ActiveSelf) banner.SetActive(true);
        // Like every other effect, it keeps quiet while the sound switch is off.
        if (sonido != null && audioSource.Alive() && AudioManager.IsSoundEnable) audioSource.PlayOneShot(sonido);
    }
}

/// <summary>Asks for the banner ad again whenever its object appears, once the player has agreed to ads.</summary>
public class Banner_show : Component
{
    protected override void OnEnable()
    {
        if (Managers.Get<IAdAccess>() is { Consented: true, HasBanner: true } ads) ads.RefreshBanner();
    }
}

/// <summary>Reports a window opening and closing, by its object's name.</summary>
public class WindowOpen : Component
{
    protected override void OnEnable() => Managers.Get<FirebaseEvents>()?.OpenWindow(Name);

    protected override void OnDisable() => Managers.Get<FirebaseEvents>()?.CloseWindow(Name);
}

/// <summary>Reports a scene as opened when its object appears.</summary>
public class SceneOpen : Component
{
    public string nombreScene = "";

    protected override void OnEnable() => Managers.Get<FirebaseEvents>()?.NewScene(nombreScene);
}

/// <summary>A marker on a scene's view root; it does nothing.</summary>
public class ViewController : Component
{
}
