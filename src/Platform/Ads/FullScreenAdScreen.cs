/*
 * Builds one canvas up front, hidden, and reuses it for interstitials, rewarded ads and a banner's
 * landing page. Present stores the ad and its callbacks, sets the texts and switches the canvas
 * on; Close undoes this and posts the close callback through the network. The countdown is a
 * component on the same canvas: the screen starts and stops it, and it writes its text back
 * through SetCountdownText. Present does not look for an ad already up, so callers check first, as
 * the banner view does with IsFullScreenAdShowing.
 */
using System.Globalization;
using System.Numerics;
using Tubeshift.Engine;
using Tubeshift.Engine.Services;
using Tubeshift.Engine.UI;

namespace Tubeshift.Platform.Ads;

/// <summary>
/// The kind selects the message text and whether the countdown runs; layout, close button and click
/// handling are the same for all three.
/// </summary>
internal enum FullScreenKind { Interstitial, Rewarded, BannerPage }

/// <summary>
/// The one full-screen ad surface of a network: a shade over the whole screen that takes every tap, the ad's
/// picture, and a close button at the top right. A rewarded ad adds a countdown in game time.
/// </summary>
internal sealed class FullScreenAdScreen
{
    private readonly AdNetwork _network;
    private readonly SceneObject _root;
    private readonly UiRect _closeRect;
    private readonly UiRect _bodyRect;
    private readonly UiText _title;
    private readonly UiText _message;
    private readonly UiText _badge;
    private readonly UiText _countdown;
    private readonly AdCountdown _timer;
    private Action? _onClosed;
    private Action? _onClicked;

    public FullScreenAdScreen(AdNetwork network)
    {
        _network = network;
        _root = OverlayUi.Canvas(network.Engine, "Ad Full Screen", OverlayOrder.FullScreenAd);
        var shade = OverlayUi.Fill(_root, "Ad Shade");
        OverlayUi.Image(shade, OverlayUi.Shade);

        var body = OverlayUi.Centered(_root, "Ad Body", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880, 1320));
        _bodyRect = body.GetComponent<UiRect>()!;
        OverlayUi.Image(body, Color.White, HouseArt.Poster);
        body.AddComponent<UiButton>().AddListener(Clicked);
        body.AddComponent<UiFocusable>().Skip = true;
        var card = OverlayUi.Centered(body, "Ad Card", new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(760, 560));
        // The card and the badge take no raycasts, so a tap on them reaches the body's button and
        // counts as a click on the ad.
        OverlayUi.Image(card, OverlayUi.Paper.WithAlpha(0.93f), raycast: false);
        _title = Place(card, "Ad Title", 30, 170, 96);
        _message = Place(card, "Ad Message", 200, 170, 52);
        _countdown = Place(card, "Ad Countdown", 380, 140, 56);
        var badgeBox = OverlayUi.Rect(body, "Ad Badge", Vector2.Zero, Vector2.Zero, new Vector2(24, 24), new Vector2(224, 88));
        OverlayUi.Image(badgeBox, OverlayUi.Ink, raycast: false);
        _badge = OverlayUi.Text(badgeBox, "Ad Badge Text", "Ad", 34, Color.White, bold: true);

        // Anchored to the top right corner with y growing downwards: a centre 90 units in and a
        // size of 120 leave a margin of 30 units to both edges.
        var close = OverlayUi.Centered(_root, "Ad Close", new Vector2(1, 0), new Vector2(-90, 90), new Vector2(120, 120));
        _closeRect = close.GetComponent<UiRect>()!;
        OverlayUi.Button(close, OverlayUi.Paper, "X", 64, OverlayUi.Ink, Close);
        close.AddComponent<UiBackTarget>().AlsoOnEnter = true;
        close.AddComponent<UiFocusable>().Primary = true;

        _timer = _root.AddComponent<AdCountdown>();
        _timer.Screen = this;
        _root.SetActive(false);
    }

    /// <summary>
    /// Lays a text across the card with 30 units free at either side, so 700 of its 760 units. Tops
    /// and heights must not overlap: title 30 to 200, message 200 to 370, countdown 380 to 520, in
    /// a card 560 high.
    /// </summary>
    private static UiText Place(SceneObject card, string name, float top, float height, float fontSize)
    {
        var box = OverlayUi.Rect(card, name, new Vector2(0, 0), new Vector2(1, 0), new Vector2(30, top), new Vector2(-30, top + height));
        var t = box.AddComponent<UiText>();
        t.FontSize = fontSize;
        t.Color = OverlayUi.Ink;
        t.Wrap = true;
        t.Bold = name == "Ad Title";
        return t;
    }

    /// <summary>
    /// The ad on screen. Null means that none is showing, and then Clicked and Close do nothing.
    /// </summary>
    public object? Current { get; private set; }
    public RectF CloseRect => _closeRect.ScreenRect;
    public RectF BodyRect => _bodyRect.ScreenRect;
    public string CountdownText => _countdown.Text;

    public void Present(object ad, FullScreenKind kind, string unitId, Action onClosed, Action? onClicked, Action? onCountdownDone = null)
    {
        Current = ad;
        _onClosed = onClosed;
        _onClicked = onClicked;
        _title.Text = "Tubeshift";
        _message.Text = kind switch
        {
            FullScreenKind.Rewarded => "Watch to the end to earn your reward.",
            FullScreenKind.BannerPage => "More puzzles coming soon. Thanks for playing!",
            _ => "More puzzles coming soon.",
        };
        _badge.Text = AdUnitIds.IsTestUnit(unitId) ? "Test Ad" : "Ad";
        // Cleared before the timer starts, because Begin writes the first count at once; without
        // this an interstitial would keep the text of an earlier rewarded ad.
        _countdown.Text = "";
        _root.SetActive(true);
        if (kind == FullScreenKind.Rewarded) _timer.Begin(_network.Settings.RewardedSeconds, onCountdownDone);
        else _timer.Stop();
    }

    internal void SetCountdownText(string text) => _countdown.Text = text;

    /// <summary>
    /// A click is reported but leaves the ad up, so several taps report several clicks.
    /// </summary>
    private void Clicked()
    {
        var c = _onClicked;
        if (Current != null && c != null) _network.Post(c);
    }

    /// <summary>The close button: the ad leaves the screen and reports its close on the next frame.</summary>
    public void Close()
    {
        if (Current == null) return;
        // Taken out before the fields are cleared. With Current null, a second tap on the close
        // button returns early and the close is reported once.
        var closed = _onClosed;
        Current = null;
        _onClosed = null;
        _onClicked = null;
        // Stopping drops the reward callback too, so an ad closed before its countdown ends grants
        // nothing.
        _timer.Stop();
        _root.SetActive(false);
        if (closed != null) _network.Post(closed);
    }
}

/// <summary>Counts a rewarded video down in game time, while the window can be seen, and grants the reward when it runs out.</summary>
internal sealed class AdCountdown : Component
{
    /// <summary>
    /// The 601 texts for 0 to 600 seconds are built once, so counting down makes no new strings.
    /// Longer times show the 600 text until they fall below it.
    /// </summary>
    private static readonly string[] SecondsTexts = BuildTexts(600);

    internal FullScreenAdScreen? Screen;
    private Action? _onDone;
    private double _endsAt;
    private int _shownSeconds = -1;
    private bool _running;

    private static string[] BuildTexts(int n)
    {
        var texts = new string[n + 1];
        for (int i = 0; i <= n; i++) texts[i] = "Reward in " + i.ToString(CultureInfo.InvariantCulture) + " s";
        return texts;
    }

    /// <summary>
    /// A negative length counts as zero: the text starts at 0 s and the first Update with the
    /// window visible grants the reward.
    /// </summary>
    public void Begin(float seconds, Action? onDone)
    {
        _onDone = onDone;
        _endsAt = Engine.Clock.PreciseTime + Math.Max(0, seconds);
        // No count is ever -1, so the Show below writes its text even if the last ad ended on the
        // same number.
        _shownSeconds = -1;
        _running = true;
        Show(Math.Max(0, seconds));
    }

    public void Stop()
    {
        _running = false;
        _onDone = null;
    }

    protected override void Update()
    {
        if (!_running) return;
        // A video nobody can see earns nothing: while the window is minimised the end moves with the clock.
        if (Engine.Platform.WindowHidden)
        {
            _endsAt += Engine.Clock.Delta;
            return;
        }
        double left = _endsAt - Engine.Clock.PreciseTime;
        // A remainder of a microsecond or less is rounding error and counts as finished; otherwise
        // it would be rounded up and shown as one more second.
        if (left > 1e-6)
        {
            Show((float)left);
            return;
        }
        _running = false;
        Screen?.SetCountdownText("Reward earned! Close the ad to go on.");
        var done = _onDone;
        // State is cleared before the call, so the reward is granted once even if the callback
        // closes the ad or starts another countdown.
        _onDone = null;
        done?.Invoke();
    }

    /// <summary>
    /// Rounds up, so 4.2 seconds left reads as 5 and 0 is not shown while time remains. The text is
    /// set when the whole number changes, not on every frame.
    /// </summary>
    private void Show(float left)
    {
        int s = (int)MathF.Ceiling(left);
        if (s == _shownSeconds) return;
        _shownSeconds = s;
        Screen?.SetCountdownText(SecondsTexts[Math.Clamp(s, 0, SecondsTexts.Length - 1)]);
    }
}
