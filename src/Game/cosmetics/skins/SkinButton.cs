using Tubeshift.Engine;
using Tubeshift.Runtime;
using Tubeshift.Persistence;
using Tubeshift.UI;

namespace Tubeshift.Cosmetics;

/// <summary>One skin in the skin window: shows whether it is locked or chosen, selects it or offers a video for it.</summary>
public class SkinButton : Component, IPaidByVideo
{
    /// <summary>The most recently woken button.</summary>
    public static SkinButton? instance
    {
        get => Managers.Get<SkinButton>();
        private set => Managers.Take(value);
    }

    public const string NoConnectionTitle = "Connection?";
    public const string NoConnectionMessage = "Sorry no video ads available. Check your internet connection!";

    public int arrayIndex;
    public bool isUnlocked;
    public string key = "";
    public SceneObject? lockedImage;
    public SceneObject? selectedImage;
    public AudioSource? helper;
    public SceneObject? skinWindow;
    public GameModePanel? gmPanel;

    /// <summary>Counts the skins won by video; optional.</summary>
    internal ContadorReward? rewardCounter;

    private bool _shownLocked;

    // From a video request until the video is over, and from a choice until the window has gone, further
    // presses do nothing.
    private readonly ActionGate _gate = new();
    private static readonly Func<bool> VideoUnderWay = () => Managers.Get<IAdAccess>() is { RewardedVideoUnderWay: true };
    private Func<bool>? _windowOpen;
    private Action? _paid;

    private bool IsStoredUnlocked => PrefManager.GetInt(key, 0) == 1;

    protected override void Awake()
    {
        instance = this;
        key = PrefKeys.SpriteDesbloqueado(arrayIndex);
        if (!PrefManager.HasKey(key)) PrefManager.SetInt(key, isUnlocked ? 1 : 0);
    }

    protected override void OnEnable()
    {
        _gate.End();
        ShowSelection();
        RefreshLock();
    }

    protected override void Start() => CompruebaSkin();

    /// <summary>Refreshes the lock mark and hands this menu's window and mode panel to the skin manager.</summary>
    public void CompruebaSkin()
    {
        bool wasShownLocked = _shownLocked;
        RefreshLock();
        // While a button shows its skin locked, only a video unlocks it.
        if (wasShownLocked && !_shownLocked) rewardCounter?.SumaReward();
        if (!Platform.Info.IsOnline) Log.Info("No Conection");
        var skins = Managers.Get<ManagerSprites>();
        if (skins == null) return;
        skins.gmPanel = gmPanel;
        skins.skinWindow = skinWindow;
    }

    /// <summary>The selection mark shows exactly when this is the active skin.</summary>
    public void ShowSelection()
    {
        bool selected = PrefManager.GetInt(PrefKeys.SpriteActivo, 0) == arrayIndex;
        if (selectedImage.Alive()) selectedImage.SetActive(selected);
        // The window opens with the keyboard on the skin in use.
        var focus = GetComponent<Tubeshift.Engine.UI.UiFocusable>();
        if (focus != null) focus.Primary = selected;
    }

    private void RefreshLock()
    {
        _shownLocked = !IsStoredUnlocked;
        if (!_shownLocked) isUnlocked = true;
        if (lockedImage.Alive()) lockedImage.SetActive(_shownLocked);
    }

    protected override void Update() => _gate.Poll();

    /// <summary>
    /// The video for this skin has paid (a quarter second ago, so the video has gone): the lock goes, the mark
    /// follows the active skin, and the skin is chosen as the player's own tap would.
    /// </summary>
    public void OnVideoPaid()
    {
        if (IsDestroyed) return;
        CompruebaSkin();
        if (selectedImage.Alive()) selectedImage.SetActive(PrefManager.GetInt(PrefKeys.SpriteActivo, 0) == arrayIndex);
        _gate.End();
        OnClick();
    }

    public void OnClick()
    {
        if (_gate.Busy) return;
        if (IsStoredUnlocked)
        {
            _gate.HoldWhile(_windowOpen ??= () => skinWindow.Alive() && skinWindow.ActiveInHierarchy);
            if (selectedImage.Alive()) selectedImage.SetActive(true);
            Managers.Get<ManagerSprites>()?.CambiarSprite(arrayIndex);
        }
        else if (Platform.Info.IsOnline)
        {
            var ads = Managers.Get<IAdAccess>();
            if (ads != null)
            {
                _gate.HoldWhile(VideoUnderWay);
                ads.ShowSkinVideo(SceneObject, arrayIndex, _paid ??= OnVideoPaid);
            }
        }
        else
        {
            SharedUIManager.PopUpPanel.ShowAsInfo(NoConnectionTitle, NoConnectionMessage, null);
            return;
        }
        if (AudioManager.IsSoundEnable && helper.Alive()) helper.Play();
    }
}
