/*
 * Runs the consent flow in three steps: Update fixes the status, LoadForm hands out a form, and
 * the form's Show puts the dialog up. A successful Update sets the flag without which LoadForm
 * reports an error. The dialog passes the tapped choice back to the service, which stores it in
 * memory and in a JSON file and then posts the dismissal to the caller. The file is read again in
 * the constructor, so an answered player starts with the status Obtained.
 */
using System.Numerics;
using System.Text.Json;
using Tubeshift.Engine;
using Tubeshift.Engine.Services;
using Tubeshift.Engine.UI;
using Tubeshift.Platform.Storage;

namespace Tubeshift.Platform.Consent;

/// <summary>The player's answer to the consent form.</summary>
public enum ConsentChoice { None, Accepted, Declined }

/// <summary>
/// The ad network's consent service: decides whether consent is required (by the request's debug geography, the
/// under-age tag and the settings), shows its own form "Your privacy choices" and keeps the answer in the data
/// folder. Every callback runs on the main thread after a short latency in game time.
/// </summary>
public sealed class ConsentService : IConsentService
{
    public const string FileName = "consent.json";

    /// <summary>The file holds one short choice; anything much longer is not ours.</summary>
    public const int MaxFileBytes = 64 * 1024;

    private readonly GameEngine _engine;
    private readonly ServiceClock _clock;
    private readonly PlatformSettings _settings;
    private readonly string _path;
    /// <summary>
    /// Set by a successful Update and cleared by Reset; a later Update that fails leaves it set.
    /// </summary>
    private bool _updated;
    private ConsentFormScreen? _screen;

    internal ConsentService(GameEngine engine, ServiceClock clock, PlatformSettings settings)
    {
        _engine = engine;
        _clock = clock;
        _settings = settings;
        _path = Path.Combine(engine.Platform.PersistentDataPath, FileName);
        // Needs _path and _engine, so it comes after them; the status on the next line is derived
        // from the loaded choice.
        Choice = LoadChoice();
        ConsentStatus = Choice == ConsentChoice.None ? ConsentStatus.Unknown : ConsentStatus.Obtained;
    }

    public ConsentStatus ConsentStatus { get; private set; }

    /// <summary>What the player answered on the form, kept across runs.</summary>
    public ConsentChoice Choice { get; private set; }

    /// <summary>
    /// Counts calls to Update, failed ones included, while FormsShown leaves out the forms that
    /// were refused.
    /// </summary>
    public int UpdateCount { get; private set; }
    public int FormsShown { get; private set; }

    /// <summary>The form on screen, if any.</summary>
    public bool IsFormShowing => _screen?.Showing == true;

    /// <summary>Screen rectangles of the form's buttons while it is showing (for tests and tools).</summary>
    public RectF? AcceptButtonRect => IsFormShowing ? _screen!.AcceptRect : null;
    public RectF? CloseButtonRect => IsFormShowing ? _screen!.CloseRect : null;

    /// <summary>
    /// The settings and the connection are read when the delay ends, not at the call. A failure
    /// leaves the status and _updated as they were, and a failure forced by the settings is
    /// reported ahead of being offline.
    /// </summary>
    public void Update(ConsentRequestParameters parameters, Action<FormError?> onUpdated)
    {
        ArgumentNullException.ThrowIfNull(onUpdated);
        UpdateCount++;
        _clock.After(_settings.ConsentSeconds, () =>
        {
            if (_settings.ConsentUpdateFails)
            {
                onUpdated(new FormError(1, "Internal error: the consent information could not be updated."));
                return;
            }
            if (!_engine.Platform.IsOnline)
            {
                onUpdated(new FormError(2, "Network error: the consent information could not be updated while offline."));
                return;
            }
            // Flag and status are set before the callback, so it can read the new status and call
            // LoadForm straight away.
            _updated = true;
            ConsentStatus = StatusFor(parameters);
            onUpdated(null);
        });
    }

    /// <summary>
    /// The first matching rule wins: under-age tag, stored answer, status forced by the settings,
    /// debug geography. A player who declined earlier gets Obtained even with the geography NotEEA,
    /// but NotRequired with the under-age tag. Null parameters with no answer and no forced status
    /// give Required.
    /// </summary>
    private ConsentStatus StatusFor(ConsentRequestParameters? p)
    {
        if (p?.TagForUnderAgeOfConsent == true) return ConsentStatus.NotRequired;
        if (Choice != ConsentChoice.None) return ConsentStatus.Obtained;
        if (_settings.ConsentStatus is { } forced) return forced;
        return p?.ConsentDebugSettings?.DebugGeography == DebugGeography.NotEEA ? ConsentStatus.NotRequired : ConsentStatus.Required;
    }

    public bool IsConsentFormAvailable() => _updated && _settings.ConsentFormAvailable;

    public void LoadForm(Action<IConsentForm?, FormError?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        // Availability is tested after the delay, so a Reset made in the meantime ends in error 3
        // rather than a form.
        _clock.After(_settings.ConsentSeconds, () =>
        {
            if (!IsConsentFormAvailable())
            {
                onLoaded(null, new FormError(3, _updated ? "No consent form is available." : "The consent information has not been updated yet."));
                return;
            }
            onLoaded(new Form(this), null);
        });
    }

    /// <summary>
    /// Memory is cleared first and holds even if the delete fails; the old file would then be read
    /// again at the next start. A file that does not exist is no error for File.Delete.
    /// </summary>
    public void Reset()
    {
        Choice = ConsentChoice.None;
        ConsentStatus = ConsentStatus.Unknown;
        _updated = false;
        try { File.Delete(_path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _engine.Log.Warning($"Consent: cannot delete {_path} ({e.Message})."); }
    }

    private void Show(Form form, Action<FormError?> onDismissed)
    {
        // The used test comes first, so showing the form that is already on screen again gives
        // error 4, not 5.
        FormError? error =
            form.Used ? new FormError(4, "This consent form has already been shown; load a new one.") :
            IsFormShowing ? new FormError(5, "Another consent form is already showing.") :
            null;
        if (error != null)
        {
            _engine.MainThread.Post(() => onDismissed(error));
            return;
        }
        // Marked after the checks: a form refused because another was showing stays unused and can
        // be shown later.
        form.Used = true;
        FormsShown++;
        // The dialog is built on the first show and reused; the callback goes in with each Open.
        _screen ??= new ConsentFormScreen(_engine);
        _screen.Open(choice => Answer(choice, onDismissed));
    }

    private void Answer(ConsentChoice choice, Action<FormError?> onDismissed)
    {
        // Closing the form is an answer too (no personalised ads); the status must leave "required" either way,
        // or a caller that shows forms while consent is required would show them forever.
        Choice = choice;
        ConsentStatus = ConsentStatus.Obtained;
        // Stored by name, as in {"choice":"Accepted"}, so renaming a member of ConsentChoice would
        // lose answers already saved.
        AtomicFile.TryWrite(_path, JsonSerializer.Serialize(new ChoiceFile { choice = choice.ToString() }), MaxFileBytes, _engine.Log, "Consent");
        _engine.MainThread.Post(() => onDismissed(null));
    }

    /// <summary>
    /// Falls back to None, which leads to asking again, when there is no text, the JSON is damaged,
    /// the property is missing or its word, say "maybe", names no choice.
    /// </summary>
    private ConsentChoice LoadChoice()
    {
        var text = AtomicFile.TryRead(_path, MaxFileBytes, _engine.Log, "Consent");
        if (text == null) return ConsentChoice.None;
        try
        {
            var f = JsonSerializer.Deserialize<ChoiceFile>(text);
            return Enum.TryParse<ConsentChoice>(f?.choice, out var c) ? c : ConsentChoice.None;
        }
        catch (JsonException e)
        {
            _engine.Log.Warning($"Consent: {_path} is damaged ({e.Message}); asking again.");
            return ConsentChoice.None;
        }
    }

    private sealed class ChoiceFile
    {
        /// <summary>
        /// The property name is the JSON key, and the serializer matches case by default, so
        /// changing its spelling would make saved answers unreadable.
        /// </summary>
        public string? choice { get; set; }
    }

    private sealed class Form : IConsentForm
    {
        private readonly ConsentService _service;

        public Form(ConsentService service) => _service = service;

        public bool Used;

        public void Show(Action<FormError?> onDismissed)
        {
            ArgumentNullException.ThrowIfNull(onDismissed);
            _service.Show(this, onDismissed);
        }
    }
}

/// <summary>The consent form on screen: a dialog over a shade that takes every tap, with Accept and Close.</summary>
internal sealed class ConsentFormScreen
{
    private readonly SceneObject _root;
    private readonly UiRect _accept;
    private readonly UiRect _close;
    /// <summary>
    /// Doubles as the showing flag: set by Open, null again once a button is tapped.
    /// </summary>
    private Action<ConsentChoice>? _answer;

    public ConsentFormScreen(GameEngine engine)
    {
        _root = OverlayUi.Canvas(engine, "Consent Form", OverlayOrder.ConsentForm);
        OverlayUi.Image(OverlayUi.Fill(_root, "Consent Shade"), OverlayUi.Shade);
        var dialog = OverlayUi.Centered(_root, "Consent Dialog", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 900));
        OverlayUi.Image(dialog, OverlayUi.Paper);
        var title = OverlayUi.Rect(dialog, "Consent Title", Vector2.Zero, new Vector2(1, 0), new Vector2(40, 40), new Vector2(-40, 170));
        OverlayUi.Text(title, "Text", "Your privacy choices", 64, OverlayUi.Ink, bold: true);
        var body = OverlayUi.Rect(dialog, "Consent Body", Vector2.Zero, new Vector2(1, 0), new Vector2(50, 190), new Vector2(-50, 620));
        OverlayUi.Text(body, "Text",
            "Tubeshift and its ad partners use data from this device to show ads and measure them. " +
            "Accept to allow personalised ads, or close to see ads that do not use your data.", 40, OverlayUi.Ink);
        // Both buttons hang from the dialog's bottom centre. With centres 200 units to either side
        // and a width of 340, they span 30 to 370 units from the middle, leaving a gap of 60
        // between them and 80 to the dialog's edges.
        var accept = OverlayUi.Centered(dialog, "Consent Accept", new Vector2(0.5f, 1), new Vector2(-200, -130), new Vector2(340, 130));
        OverlayUi.Button(accept, Color.Hex("#2E9E6A"), "Accept", 48, Color.White, () => Answer(ConsentChoice.Accepted));
        accept.AddComponent<UiFocusable>().Primary = true;
        var close = OverlayUi.Centered(dialog, "Consent Close", new Vector2(0.5f, 1), new Vector2(200, -130), new Vector2(340, 130));
        // Close is reported as Declined, so a dismissed form is saved as an answer like an
        // accepted one.
        OverlayUi.Button(close, Color.Hex("#6B6B7B"), "Close", 48, Color.White, () => Answer(ConsentChoice.Declined));
        _accept = accept.GetComponent<UiRect>()!;
        _close = close.GetComponent<UiRect>()!;
        _root.SetActive(false);
    }

    public bool Showing => _answer != null;
    public RectF AcceptRect => _accept.ScreenRect;
    public RectF CloseRect => _close.ScreenRect;

    /// <summary>
    /// Would replace an answer still pending; the service prevents that by refusing a form while
    /// Showing is true.
    /// </summary>
    public void Open(Action<ConsentChoice> answer)
    {
        _answer = answer;
        _root.SetActive(true);
    }

    private void Answer(ConsentChoice choice)
    {
        var a = _answer;
        if (a == null) return;
        // Cleared before the callback runs, so a second tap is ignored and IsFormShowing is
        // already false when the caller hears of the dismissal and may show another form.
        _answer = null;
        _root.SetActive(false);
        a(choice);
    }
}
