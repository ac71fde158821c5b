using System.Numerics;
using System.Text.Json;
using MyGame;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.Testing;
using Tubeshift.Engine.UI;
using Tubeshift.Game.Tests.Screens;
using Tubeshift.Platform;
using Tubeshift.Platform.Links;
using Tubeshift.Platform.Pictures;
using Tubeshift.Scenes;
using Tubeshift.Services;

namespace Tubeshift.Game.Tests.Engagement;

/// <summary>
/// A headless engine with the platform services installed (links recorded, never opened), and the scenes the
/// engagement tests play in: the real play and menu scenes, or a small scene with only the controllers and one window.
/// </summary>
internal sealed class EngagementKit
{
    public const string AppStorePage = LinkPolicy.StoreWebPage + "com.tubeshift.game";

    private EngagementKit(Harness h, PlatformServices s)
    {
        H = h;
        S = s;
    }

    public Harness H { get; }
    public PlatformServices S { get; }

    public static EngagementKit Start(
        RuntimePlatform platform = RuntimePlatform.LinuxPlayer,
        IPreferenceStorage? preferences = null,
        PlatformSettings? settings = null,
        bool online = true)
    {
        var h = new Harness(new EngineOptions
        {
            RuntimePlatform = platform,
            PreferenceStorage = preferences,
            ForcedReachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable,
        });
        var s = PlatformServices.Install(h.Engine, settings ?? PlatformSettings.ForTests());
        return new EngagementKit(h, s);
    }

    /// <summary>
    /// A scene holding the managers with remote values that have already arrived (the configuration controller
    /// is switched off, so it fetches nothing), plus whatever <paramref name="build"/> adds on a canvas.
    /// </summary>
    public EngagementKit Controllers(string moreGames = "", int minimoValorar = 0, bool arrived = true, Action<UiNode>? build = null, bool sharedUi = false)
    {
        H.Scene("Engagement", engine =>
        {
            var managers = engine.CreateObject("Managers");
            var remote = managers.AddComponent<RemoteConfigMain>();
            remote.Enabled = false;
            remote.moreGames = moreGames;
            remote.minimoValorar = minimoValorar;
            remote.updateValues = arrived;
            managers.AddComponent<FirebaseEvents>();
            managers.AddComponent<CrossPromoMAnager>();
            managers.AddComponent<AppReview>();
            managers.AddComponent<ScreenShotManager>();
            build?.Invoke(Ui.Canvas(engine, "Canvas"));
            if (sharedUi) Shared.BuildSharedUi(engine);
        });
        H.Step();
        return this;
    }

    /// <summary>The controllers and the more-games window, opened.</summary>
    public MoreGameWindow MoreGamesWindow(string moreGames, bool open = true, bool sharedUi = false)
    {
        MoreGameWindow? window = null;
        Controllers(moreGames, build: canvas => window = EngagementWindows.BuildMoreGamesWindow(canvas), sharedUi: sharedUi);
        if (open) window!.Show(false, null);
        H.Step();
        return window!;
    }

    /// <summary>The real play scene at level <paramref name="no"/> of <paramref name="mode"/>, for a returning player.</summary>
    public static EngagementKit Play(GameMode mode = GameMode.Easy, int no = 1)
    {
        var k = Start();
        GameSetup.Install(k.H.Engine);
        ScreenKit.LevelCounts(8, 8, 8)(k.H.Engine);
        k.H.Play(mode, ScreenKit.Level(no, "0011,1100,"));
        return k;
    }

    /// <summary>The real main menu as the first scene.</summary>
    public static EngagementKit Menu(PlatformSettings? settings = null, bool online = true)
    {
        var k = Start(settings: settings, online: online);
        GameSetup.Install(k.H.Engine);
        k.H.Open(MenuScene.Name);
        return k;
    }

    public CrossPromoMAnager Promo
    {
        get
        {
            H.Engine.MakeCurrent();
            return CrossPromoMAnager.instance ?? throw new InvalidOperationException("No cross-promotion controller.");
        }
    }

    /// <summary>The notice showing on the shared canvas, or null.</summary>
    public string? ToastText
    {
        get
        {
            H.Engine.MakeCurrent();
            var toast = global::Tubeshift.UI.SharedUIManager.Toast;
            return toast != null && toast.SceneObject.ActiveInHierarchy ? toast.Current : null;
        }
    }

    public IReadOnlyList<string> Links => ((RecordingLinkOpener)S.Links).Opened;

    /// <summary>The item-name values of every analytics event called <paramref name="name"/>, oldest first.</summary>
    public List<string?> Events(string name)
    {
        var values = new List<string?>();
        foreach (var e in S.Analytics.RecentEvents)
            if (e.Name == name) values.Add(e.Text(Tubeshift.Engine.Services.IAnalytics.ParameterItemName));
        return values;
    }

    public int ErrorsContaining(string text)
    {
        int n = 0;
        foreach (var e in H.Log.Entries)
            if (e.Level == LogLevel.Error && e.Text.Contains(text, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>Taps the centre of <paramref name="o"/>'s rectangle and runs that frame.</summary>
    public EngagementKit Tap(SceneObject o)
    {
        H.TapWidget(o);
        return this;
    }

    public EngagementKit Tap(string name) => Tap(H.Object(name));

    /// <summary>Taps the middle of tube <paramref name="i"/>'s glass and runs that frame.</summary>
    public EngagementKit TapTube(int i)
    {
        H.TapTube(i);
        return this;
    }

    // ---------------- the cross-promotion list ----------------

    /// <summary>The "cross_promotion" text for games given as (name, icon address, store link).</summary>
    public static string CrossPromotion(params (string Game, string Icon, string Store)[] games)
    {
        var items = new List<Dictionary<string, string>>();
        foreach (var (game, icon, store) in games)
            items.Add(new() { ["game"] = game, ["urlIcon"] = icon, ["urlPlayStore"] = store });
        return JsonSerializer.Serialize(new Dictionary<string, object> { ["crossItems"] = items });
    }

    /// <summary>A PNG of a plain colour, <paramref name="size"/> pixels square.</summary>
    public static byte[] Png(int size, Color colour)
    {
        var pixels = new uint[size * size];
        Array.Fill(pixels, colour.ToRgba32());
        return PngCodec.Encode(size, size, pixels);
    }

    public List<MoreGames> Entries(MoreGameWindow window)
    {
        H.Engine.MakeCurrent();
        var builder = window.SceneObject.GetComponentInChildren<MoreGamesBuilder>(includeInactive: true)!;
        var list = new List<MoreGames>();
        for (int i = 0; i < builder.SceneObject.ChildCount; i++)
            if (builder.SceneObject.GetChild(i).GetComponent<MoreGames>() is { } entry) list.Add(entry);
        return list;
    }

    public static MoreGamesBuilder Builder(MoreGameWindow window) =>
        window.SceneObject.GetComponentInChildren<MoreGamesBuilder>(includeInactive: true)!;
}
