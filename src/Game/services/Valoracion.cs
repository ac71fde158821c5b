/*
 * Runs the rating window from opening to closing. Bind hands the window object to the manager, and
 * Update notices when it becomes active and has ResetParts ready it for one answer. Valorar or
 * Later takes that answer, sets _answered so that further taps do nothing, and starts Closing,
 * which hides the window after its waits.
 */
using System.Collections;
using System.Globalization;
using Tubeshift.Engine;
using Tubeshift.Persistence;
using Tubeshift.Runtime;

namespace Tubeshift.Services;

/// <summary>The game's own five-star rating window: a star thanks the player (four or five also open the store page), later puts it off.</summary>
public class Valoracion : Component
{
    /// <summary>Stars from which the store page opens.</summary>
    public const int StoreFromStars = 4;

    private static readonly WaitSeconds ShortWait = new(0.2f);
    private static readonly WaitSeconds ThanksWait = new(1f);

    /// <summary>
    /// Holds a store app id, not an address: StoreLinks.AppDetails puts the store prefix in front
    /// of it.
    /// </summary>
    public string url = "";
    public List<SceneObject?> stars = new();
    public SceneObject? rateWindows;
    public SceneObject? texto;
    public SceneObject? textoDos;
    public SceneObject? later;
    public SceneObject? startsHolder;

    private bool _wasOpen;
    private bool _answered;

    protected override void Awake() => Bind();

    /// <summary>
    /// Bind does nothing while the manager is missing, so this second call catches one that
    /// appeared after Awake.
    /// </summary>
    protected override void Start() => Bind();

    /// <summary>The controller outlives this scene's window, so each window hands itself over.</summary>
    private void Bind()
    {
        var promo = Managers.Get<CrossPromoMAnager>();
        if (promo != null && rateWindows.Alive()) promo.rateWindow = rateWindows;
    }

    protected override void Update()
    {
        bool open = rateWindows.Alive() && rateWindows.ActiveSelf;
        // A window that opens again starts as new: the closing sequence hid its question and stars.
        if (open && !_wasOpen) ResetParts();
        // Limits the reset to the frame the window opens; run on later frames, it would clear
        // _answered and let a second tap count.
        _wasOpen = open;
    }

    public void Valorar(SceneObject go)
    {
        if (_answered) return;
        // Plain digits only, and the bound keeps the star loop below in range. A bad name returns
        // before _answered is set, so the player can still answer.
        if (!int.TryParse(go.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > stars.Count)
        {
            Log.Error($"Rating star '{go.Name}' is not a number from 1 to {stars.Count}.");
            return;
        }
        _answered = true;
        if (n >= StoreFromStars) StartSequence(OpenStorePage());
        for (int i = 0; i < n; i++)
            if (stars[i].Alive()) stars[i]!.SetActive(false);
        var promo = Managers.Get<CrossPromoMAnager>();
        if (promo != null)
        {
            promo.yaValorado = true;
            promo.valorarIndex = 0;
        }
        PrefManager.SetInt(PrefKeys.YaValorado, 1);
        Managers.Get<FirebaseEvents>()?.Rate(go.Name);
        StartSequence(Closing(true));
    }

    /// <summary>
    /// Leaves yaValorado and the saved preference alone, so putting it off is not recorded as a
    /// rating.
    /// </summary>
    public void Later()
    {
        if (_answered) return;
        _answered = true;
        var promo = Managers.Get<CrossPromoMAnager>();
        if (promo != null) promo.valorarIndex = 0;
        StartSequence(Closing(false));
    }

    private IEnumerator OpenStorePage()
    {
        yield return ShortWait;
        StoreLinks.Open(StoreLinks.AppDetails(url));
    }

    /// <summary>
    /// After a rating the window closes at about 1.2 seconds, with textoDos shown for the last one;
    /// otherwise at 0.2.
    /// </summary>
    private IEnumerator Closing(bool rated)
    {
        yield return ShortWait;
        if (rated)
        {
            SetActive(texto, false);
            SetActive(textoDos, true);
            SetActive(startsHolder, false);
            SetActive(later, false);
            yield return ThanksWait;
        }
        SetActive(texto, false);
        SetActive(textoDos, false);
        SetActive(rateWindows, false);
    }

    private void ResetParts()
    {
        _answered = false;
        SetActive(texto, true);
        SetActive(textoDos, false);
        SetActive(startsHolder, true);
        SetActive(later, true);
        for (int i = 0; i < stars.Count; i++) SetActive(stars[i], true);
    }

    private static void SetActive(SceneObject? o, bool active)
    {
        if (o.Alive()) o.SetActive(active);
    }
}
