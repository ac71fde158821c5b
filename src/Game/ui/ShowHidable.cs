using Tubeshift.Engine;
using Tubeshift.Engine.UI;
using Tubeshift.Runtime;

namespace Tubeshift.UI;

/// <summary>The four show states of an animated panel.</summary>
public enum ShowState
{
    ShowAnimation = 0,
    Show = 1,
    HideAnimation = 2,
    Hide = 3,
}

/// <summary>A panel that shows and hides with an animation and tells when it is done.</summary>
public interface IShowHideable
{
    event Action<object, bool>? ShowStateChanged;
    bool Showing { get; }
    ShowState CurrentShowState { get; }
    void Show(bool animate, Action? onFinished);
    void Hide(bool animate, Action? onFinished);
}

/// <summary>
/// Base of every animated panel: visible exactly while its object is active, with "Show" and "Hide" animation
/// states and objects that follow it on and off.
/// </summary>
public class ShowHidable : Component, IShowHideable
{
    public static readonly int SHOW_HASH = Animator.StringToHash("Show");
    public static readonly int HIDE_HASH = Animator.StringToHash("Hide");
    private const float AnimationDone = 0.99f;

    public Animator? anim;
    public List<SceneObject?> dependObjects = new();
    protected ShowState currentShowState = ShowState.Hide;

    // Waits a hide or a deactivation cut short stay on the object, stopped; they go when the panel goes off.
    private readonly List<SimpleCoroutine> _waits = new();

    public event Action<object, bool>? ShowStateChanged;

    public bool Showing
    {
        get => SceneObject.ActiveSelf;
        protected set
        {
            if (SceneObject.ActiveSelf == value) return;
            SceneObject.SetActive(value);
            ShowStateChanged?.Invoke(this, value);
        }
    }

    public ShowState CurrentShowState
    {
        get => currentShowState;
        protected set
        {
            if (value == currentShowState) return;
            if ((value == ShowState.ShowAnimation || value == ShowState.Show) && !Showing) Showing = true;
            else if (value == ShowState.Hide && Showing) Showing = false;
            PassPressesThrough(value == ShowState.HideAnimation);
            currentShowState = value;
        }
    }

    /// <summary>Whether the panel's widgets still take presses during its hide animation (the dialog's do).</summary>
    internal bool takesPressesWhileHiding;

    private bool _passingThrough;

    /// <summary>
    /// A panel on its way out takes no more presses: the player already sees what it uncovers, and a press
    /// aimed there reaches it instead of a widget fading away over it.
    /// </summary>
    private void PassPressesThrough(bool on)
    {
        var group = GetComponent<UiGroup>();
        if (group == null || on == _passingThrough || (on && (takesPressesWhileHiding || !group.BlocksRaycasts))) return;
        group.BlocksRaycasts = !on;
        _passingThrough = on;
    }

    public virtual void Show(bool animate, Action? completed)
    {
        if (Showing) return;
        // A panel switched off from outside during its show animation still reads ShowAnimation; it is hidden.
        if (currentShowState == ShowState.ShowAnimation) currentShowState = ShowState.Hide;
        CurrentShowState = ShowState.ShowAnimation;
        if (animate && anim.Alive())
        {
            anim.Play(SHOW_HASH);
            WaitForEnd(anim, SHOW_HASH, () =>
            {
                CurrentShowState = ShowState.Show;
                OnShowCompleted();
                completed?.Invoke();
            });
            return;
        }
        CurrentShowState = ShowState.Show;
        OnShowCompleted();
        completed?.Invoke();
    }

    protected virtual void OnShowCompleted()
    {
        Log.Info("COMPLETADO NIVEL");
        RequestBannerIfNone();
    }

    private static void RequestBannerIfNone()
    {
        var ads = Managers.Get<IAdAccess>();
        if (ads != null && !ads.HasBanner) ads.RefreshBanner();
    }

    protected override void OnEnable()
    {
        foreach (var o in dependObjects)
            if (o.Alive()) o.SetActive(true);
    }

    protected override void OnDisable()
    {
        foreach (var o in dependObjects)
            if (o.Alive()) o.SetActive(false);
        // Only a deactivation stops the waits; a disabled component keeps its running ones.
        if (SceneObject.ActiveInHierarchy) return;
        PassPressesThrough(false);
        for (int i = 0; i < _waits.Count; i++)
            if (_waits[i].Alive()) Engine.Destroy(_waits[i]);
        _waits.Clear();
    }

    public virtual void Hide(bool animate, Action? completed)
    {
        if (!Showing) throw new InvalidOperationException();
        CurrentShowState = ShowState.HideAnimation;
        if (animate && anim.Alive())
        {
            anim.Play(HIDE_HASH);
            WaitForEnd(anim, HIDE_HASH, () =>
            {
                CurrentShowState = ShowState.Hide;
                OnHideCompleted();
                completed?.Invoke();
            });
            return;
        }
        CurrentShowState = ShowState.Hide;
        OnHideCompleted();
        completed?.Invoke();
    }

    protected virtual void OnHideCompleted() { }

    public void Exit() => Hide(true, null);

    /// <summary>Runs <paramref name="done"/> in the first frame in which <paramref name="animator"/> has played the state to its end.</summary>
    private void WaitForEnd(Animator animator, int hash, Action done)
    {
        var runner = SimpleCoroutine.Create(SceneObject, true);
        _waits.Add(runner);
        runner.WaitUntil(() => AnimationEnded(animator, hash), done);
    }

    private static bool AnimationEnded(Animator animator, int hash)
    {
        if (!animator.Alive()) return false;
        var info = animator.GetCurrentStateInfo(0);
        return info.ShortNameHash == hash && info.NormalizedTime >= AnimationDone;
    }
}
