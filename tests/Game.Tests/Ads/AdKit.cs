using MyGame;
using Tubeshift.Ads;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.Services;
using Tubeshift.Engine.Testing;
using Tubeshift.Game.Tests.Platform;
using Tubeshift.Game.Tests.Screens;
using Tubeshift.Platform;
using Tubeshift.Scenes;

namespace Tubeshift.Game.Tests.Ads;

/// <summary>
/// A headless game with the simulated platform services: short ad latencies and a half-second rewarded video.
/// Preferences and the data folder can be shared between two kits, as between two launches of the game.
/// </summary>
internal sealed class AdKit
{
    public const float RewardedSeconds = 0.5f;

    public Harness H { get; }
    public PlatformServices S { get; }
    public MemoryPreferenceStorage Storage { get; }
    public string DataPath { get; }

    private AdKit(Harness h, PlatformServices s, MemoryPreferenceStorage storage, string dataPath)
    {
        H = h;
        S = s;
        Storage = storage;
        DataPath = dataPath;
    }

    public static PlatformSettings Settings(string? remoteUrl = null, DependencyStatus dependencies = DependencyStatus.Available, bool noFill = false) => new()
    {
        AdsForceNoFill = noFill,
        Links = LinkMode.Record,
        AdInitSeconds = 0.05f,
        AdLoadSeconds = 0.05f,
        RewardedSeconds = RewardedSeconds,
        ConsentSeconds = 0.05f,
        RemoteConfigUrl = remoteUrl,
        RemoteConfigDependencies = dependencies,
    };

    /// <summary>The game installed on a fresh engine (nothing opened yet); <paramref name="previous"/> is the earlier launch.</summary>
    public static AdKit Start(PlatformSettings? settings = null, AdKit? previous = null)
    {
        var storage = previous?.Storage ?? new MemoryPreferenceStorage();
        var path = previous?.DataPath ?? PlatformTest.NewDataPath();
        PlatformServices s = null!;
        var h = GameTest.Game(new EngineOptions { PersistentDataPath = path, PreferenceStorage = storage }, engine =>
        {
            s = PlatformServices.Install(engine, settings ?? Settings());
            ScreenKit.LevelCounts(8, 8, 8)(engine);
        });
        return new AdKit(h, s, storage, path);
    }

    /// <summary>Only an ad controller, set up by <paramref name="configure"/> before it wakes; consent given unless told.</summary>
    public static AdKit Controller(Action<AdScript>? configure = null, bool consent = true, PlatformSettings? settings = null)
    {
        var k = Start(settings);
        if (consent) k.H.Engine.Preferences.SetInt("disclaimer", 1);
        k.H.Scene("Ads", e =>
        {
            var ads = e.CreateObject("Ads").AddComponent<AdScript>();
            configure?.Invoke(ads);
        });
        k.H.Step();
        return k;
    }

    /// <summary>The real start-up: the launch scene, then "Splash" once its two seconds are up.</summary>
    public AdKit Launch()
    {
        H.Engine.Scenes.LoadImmediately(StartScenes.LaunchName);
        H.StepUntil(() => Scene == StartScenes.SplashName, 200);
        H.Step();
        return this;
    }

    /// <summary>The play scene on level <paramref name="no"/> of Easy, as a returning player.</summary>
    public AdKit Play(int no = 4)
    {
        H.Play(GameMode.Easy, Tubeshift.Game.Tests.PlayScreen.PlayKit.Level(no));
        return this;
    }

    public string Scene => H.Engine.Scenes.ActiveSceneName;

    public AdScript Ads
    {
        get
        {
            H.Engine.MakeCurrent();
            return AdScript.instance ?? throw new InvalidOperationException("No ad controller.");
        }
    }

    /// <summary>Steps until the SDK has started and both full-screen ads are loaded.</summary>
    public AdKit UntilLoaded()
    {
        H.StepUntil(() => Ads.HeldInterstitial != null && Ads.HeldRewarded != null, 300);
        return this;
    }

    /// <summary>Closes the full-screen ad on screen with its close button, then lets the close reach the game.</summary>
    public AdKit CloseAd()
    {
        H.Tap(S.Ads.CloseButtonRect);
        H.Step(2);
        return this;
    }

    /// <summary>Lets the rewarded video on screen run to its end, so its reward reaches the game.</summary>
    public AdKit WatchToEnd()
    {
        H.StepSeconds(RewardedSeconds + 0.1f);
        return this;
    }

    public int Count(string line) => H.Log.Count(line);
}
