using System.Numerics;
using System.Text.Json;
using Tubeshift.Core;
using Tubeshift.Desktop.Tests.Faults;
using Tubeshift.Desktop.Tests.Support;
using Tubeshift.Engine;
using Tubeshift.Engine.UI;
using Tubeshift.Platform;
using Tubeshift.UI;

namespace Tubeshift.Desktop.Tests.Journey;

/// <summary>
/// One player at the real window with a headless twin beside it: every click is made on both, at the spot the
/// twin computes; the twin says what must happen, the window's pixels, log and files show that it did.
/// </summary>
internal sealed class Walk
{
    public Walk(Twin twin, GameSession game, string dataFolder)
    {
        T = twin;
        G = game;
        Data = dataFolder;
    }

    public Twin T { get; }
    public GameSession G { get; }
    public string Data { get; }

    /// <summary>The twin's settings mirror the window's environment (see <see cref="Environment"/>).</summary>
    public static PlatformSettings TwinSettings => new() { Links = LinkMode.Record, RewardedSeconds = RewardedSeconds };

    public const float RewardedSeconds = 1f;

    public static void Environment(GameSessionOptions o, string dataFolder)
    {
        o.Environment["TUBESHIFT_DATA_DIR"] = dataFolder;
        o.Environment["TUBESHIFT_NETWORK"] = "online";
        o.Environment["TUBESHIFT_LINKS"] = "record";
        o.Environment["TUBESHIFT_REWARDED_SECONDS"] = RewardedSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        o.FrameMarks = 3;
    }

    // ---------------- the twin ----------------

    /// <summary>Steps the twin until <paramref name="condition"/> holds.</summary>
    public void TwinUntil(Func<bool> condition, string what, int maxFrames = 1800)
    {
        try { T.H.StepUntil(condition, maxFrames); }
        catch (TimeoutException) { throw new TimeoutException($"The twin never reached: {what}."); }
        T.H.Step();
    }

    public SceneObject Widget(string name, SceneObject? under = null)
    {
        T.H.Engine.MakeCurrent();
        return under == null ? T.Object(name) : under.Find(name) ?? throw new InvalidOperationException($"No '{name}' under '{under.Name}'.");
    }

    public bool Shown<TPanel>() where TPanel : ShowHidable
    {
        T.H.Engine.MakeCurrent();
        var p = T.H.Engine.FindFirst<TPanel>();
        return p != null && p.CurrentShowState == ShowState.Show;
    }

    public bool LoadingGone => !HiddenPanelActive(SharedUIManager.LoadingPanel);

    private bool HiddenPanelActive(ShowHidable? p)
    {
        T.H.Engine.MakeCurrent();
        return p != null && p.SceneObject.ActiveSelf;
    }

    public LevelManager? Board
    {
        get
        {
            T.H.Engine.MakeCurrent();
            return LevelManager.Instance;
        }
    }

    /// <summary>The twin's board is playing level <paramref name="no"/> of a scene opened after <paramref name="since"/> loads.</summary>
    public bool Playing(int no, int since = 0)
    {
        var b = Board;
        return b != null && b.level == no && b.CurrentState == LevelManager.State.Playing && LoadingGone && T.H.Engine.Scenes.LoadCount > since;
    }

    public bool AdOnScreen => T.H.Engine.FindObject("Ad Full Screen")?.ActiveSelf == true;

    // ---------------- both ----------------

    /// <summary>Error lines the ad controller writes by design when an ad is asked for while it still loads.</summary>
    public static readonly string[] ExpectedErrors = ["Interstitial ad is not ready yet.", "Rewarded ad not ready"];

    /// <summary>Waits until the window shows the widget (its own colour at a spot clear of its label), then clicks both.</summary>
    public (int X, int Y) Click(string name, SceneObject? under = null, string? expectLine = null) => Click(Widget(name, under), null, expectLine);

    /// <summary>
    /// Clicks <paramref name="o"/> in both once the window shows <paramref name="lookAt"/> (by default the widget
    /// itself). With <paramref name="expectLine"/> the window's click is repeated until one more such log line
    /// arrives: a screen still fading out may take a click, and the twin must not run ahead of the window.
    /// </summary>
    public (int X, int Y) Click(SceneObject o, SceneObject? lookAt = null, string? expectLine = null)
    {
        WindowShows(lookAt ?? o);
        var p = T.Centre(o);
        int before = expectLine == null ? 0 : G.CountLines(expectLine);
        T.H.TapScreen(new Vector2(p.X, p.Y));
        for (int attempt = 0; ; attempt++)
        {
            G.Click(p.X, p.Y);
            if (expectLine == null) break;
            try
            {
                G.WaitUntil(() => G.CountLines(expectLine) > before, $"\"{expectLine}\" after the click on '{o.Name}'", WindowKit.RetryAfter);
                break;
            }
            catch (TimeoutException) when (attempt < 4) { }
        }
        return p;
    }

    /// <summary>
    /// Clicks <paramref name="o"/> in both, the window's click repeated only while the window still shows
    /// <paramref name="gone"/> at the spot (<paramref name="fx"/>, <paramref name="fy"/>) of it: for clicks that
    /// write no log line, where a repeat after a click that was only slow would go a step too far.
    /// </summary>
    public void ClickUntilGone(SceneObject o, SceneObject gone, float fx, float fy)
    {
        // What the click closes must be on screen first, or a screen still fading in would pass for it gone.
        WindowShows(gone, fx, fy);
        WindowShows(o);
        var p = T.Centre(o);
        var (at, colour) = Swatch(gone, fx, fy);
        bool Seen(RgbImage img) => img.Width > at.X && img.Height > at.Y && WindowKit.Near(img[at.X, at.Y], colour, 45);
        T.H.TapScreen(new Vector2(p.X, p.Y));
        for (int attempt = 0; ; attempt++)
        {
            G.Click(p.X, p.Y);
            try
            {
                G.WaitUntil(() => !Seen(G.Capture()), $"'{gone.Name}' gone after the click on '{o.Name}'", WindowKit.RetryAfter);
                return;
            }
            catch (TimeoutException) when (attempt < 4) { }
        }
    }

    /// <summary>The pixel a widget of one colour shows clear of its label or icon, and that colour.</summary>
    public ((int X, int Y) At, Color Colour) Swatch(SceneObject o, float fx = 0.18f, float fy = 0.5f)
    {
        T.H.Engine.MakeCurrent();
        var r = o.GetComponent<UiRect>()!.ScreenRect;
        var image = o.GetComponent<UiImage>() ?? throw new InvalidOperationException($"'{o.Name}' has no picture to look for.");
        return (((int)(r.X + r.Width * fx), (int)(r.Y + r.Height * fy)), image.Color);
    }

    /// <summary>Waits until the widget's colour stands at its spot in two captures in a row (a fading screen changes between them).</summary>
    public void WindowShows(SceneObject o, TimeSpan? timeout = null) => WindowShows(o, 0.18f, 0.5f, timeout);

    /// <summary>As <see cref="WindowShows(SceneObject, TimeSpan?)"/>, looking at a spot given as fractions of the widget's width and height.</summary>
    public void WindowShows(SceneObject o, float fx, float fy, TimeSpan? timeout = null)
    {
        var (at, colour) = Swatch(o, fx, fy);
        bool Seen(RgbImage img) => img.Width > at.X && img.Height > at.Y && WindowKit.Near(img[at.X, at.Y], colour, 45);
        G.WaitUntil(() =>
        {
            if (!Seen(G.Capture())) return false;
            G.WaitForFrames(7);
            return Seen(G.Capture());
        }, $"'{o.Name}' on screen at {at} in {colour}", timeout ?? GameSession.DefaultTimeout);
    }

    /// <summary>Lifts tube <paramref name="i"/> in both (the window's click is repeated if a fading screen took it).</summary>
    public void LiftTube(int i)
    {
        var p = T.Tube(i);
        WindowKit.Lift(G, p);
        T.H.TapScreen(new Vector2(p.X, p.Y));
    }

    /// <summary>Drops the lifted ball onto tube <paramref name="i"/> in both; the next lift waits for its own line.</summary>
    public void DropOn(int i)
    {
        var p = T.Tube(i);
        G.Click(p.X, p.Y);
        T.H.TapScreen(new Vector2(p.X, p.Y));
    }

    public void Move(int from, int to)
    {
        LiftTube(from);
        DropOn(to);
    }

    private int _rewardsPaid, _twinRewardsPaid;

    /// <summary>Waits for the full-screen ad in both, lets a rewarded one count down, and closes it in both.</summary>
    public void CloseAd(bool rewarded)
    {
        TwinUntil(() => AdOnScreen, "a full-screen ad");
        var close = Widget("Ad Close");
        WindowShows(close);
        if (rewarded)
        {
            // Counted against the rewards of earlier videos, not a count taken now: on a loaded machine this
            // video's reward may already be in the log by the time the close button is seen.
            int earlier = _rewardsPaid, twinEarlier = _twinRewardsPaid;
            G.WaitUntil(() => G.CountLines("Give reward to player !!") > earlier, "the reward for watching to the end");
            TwinUntil(() => T.H.Log.Count("Give reward to player !!") > twinEarlier, "the twin's reward");
            _rewardsPaid = G.CountLines("Give reward to player !!");
            _twinRewardsPaid = T.H.Log.Count("Give reward to player !!");
        }
        Click(close, null, rewarded ? "Rewarded ad full screen content closed." : "Interstitial ad full screen content closed.");
        TwinUntil(() => !AdOnScreen, "the ad closed");
    }

    // ---------------- the window's files ----------------

    public PreferenceStore Prefs() => new(new FilePreferenceStorage(Path.Combine(Data, "prefs.json")), new EngineLog(false, null));

    public void WaitForPref(string key, int value, int absent = -1) =>
        G.WaitUntil(() => Prefs().GetInt(key, absent) == value, $"{key} = {value} in the preference file");

    /// <summary>Analytics events the window's game has written: (name, first parameter's text).</summary>
    public List<(string Name, string Value)> Events() => AnalyticsFile.Events(Data);

    public int CountEvents(string name, string value) => Events().Count(e => e.Name == name && e.Value == value);

    public void WaitForEvent(string name, string value, int count = 1) =>
        G.WaitUntil(() => CountEvents(name, value) >= count, $"analytics event {name} {value} (x{count})");
}
