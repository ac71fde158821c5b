using Tubeshift.Cosmetics;
using Tubeshift.Engine;
using Tubeshift.Engine.Services;
using Tubeshift.Game.Tests.Ads;
using Tubeshift.Game.Tests.Screens;
using Tubeshift.Scenes;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.Cosmetics;

/// <summary>The real main menu with the simulated platform (ads, analytics), and the way to its skin window.</summary>
internal sealed class SkinKit
{
    public AdKit K { get; }

    private SkinKit(AdKit k) => K = k;

    public Engine.Testing.Harness H => K.H;

    /// <summary>The menu as a returning player sees it; <paramref name="before"/> runs before the menu opens.</summary>
    public static SkinKit Menu(Action<GameEngine>? before = null, bool consent = false, NetworkReachability? network = null)
    {
        var k = AdKit.Start();
        if (network != null) k.H.Engine.Platform.ForcedReachability = network;
        if (consent) k.H.Engine.Preferences.SetInt("disclaimer", 1);
        before?.Invoke(k.H.Engine);
        k.H.Open(MenuScene.Name);
        return new SkinKit(k);
    }

    public ManagerSprites Skins
    {
        get
        {
            H.Engine.MakeCurrent();
            return ManagerSprites.instance ?? throw new InvalidOperationException("No skin manager.");
        }
    }

    public ShowHidable Window => H.Object(SkinWindow.WindowName).GetComponent<ShowHidable>()!;

    public SkinButton Button(int skin) => H.Object("Skin" + skin).GetComponent<SkinButton>()!;

    public LevelsPanel Levels => H.Directory().LevelsPanel;

    /// <summary>Taps the menu's skins button and lets the window finish appearing.</summary>
    public SkinKit OpenWindow()
    {
        H.TapWidget(H.Object(SkinWindow.MenuButtonName).GetComponent<Engine.UI.UiButton>()!);
        H.Step(30);
        return this;
    }

    public SkinKit TapSkin(int skin)
    {
        H.TapWidget(Button(skin));
        return this;
    }

    public int Stored(string key) => H.Engine.Preferences.GetInt(key, -1);

    /// <summary>What the storage itself holds, as opposed to what the store keeps in memory.</summary>
    public int OnDisk(string key) => K.Storage.Load(H.Log).Ints.TryGetValue(key, out var v) ? v : -1;

    public List<string?> Events(string name)
    {
        var values = new List<string?>();
        foreach (var e in K.S.Analytics.RecentEvents)
            if (e.Name == name) values.Add(e.Text(IAnalytics.ParameterItemName));
        return values;
    }

    /// <summary>How many times the click sound has been played by a skin button.</summary>
    public int Clicks
    {
        get
        {
            int n = 0;
            foreach (var r in H.Engine.Audio.History)
                if (r.Kind == AudioRequestKind.SourcePlay && ReferenceEquals(r.Clip, Tubeshift.Content.GameSounds.Click)) n++;
            return n;
        }
    }
}
