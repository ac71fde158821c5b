/*
 * Builds the platform services for one engine and publishes them by interface. Install is the way
 * in: it rejects a second call, makes the engine current, settles the settings and logs their
 * warnings, then runs the private constructor and fills the registry. The constructor creates the
 * shared ServiceClock first, because the ad, consent and review services take it as an argument.
 */
using Tubeshift.Engine;
using Tubeshift.Engine.Services;
using Tubeshift.Platform.Ads;
using Tubeshift.Platform.Analytics;
using Tubeshift.Platform.Consent;
using Tubeshift.Platform.Links;
using Tubeshift.Platform.Pictures;
using Tubeshift.Platform.RemoteConfig;
using Tubeshift.Platform.Review;
using Tubeshift.Platform.Sharing;

namespace Tubeshift.Platform;

/// <summary>
/// The simulated services of one engine, created together and registered in the engine's service registry,
/// where the game finds them by interface. Tests keep the returned object to reach the concrete services.
/// </summary>
public sealed class PlatformServices
{
    private PlatformServices(GameEngine engine, PlatformSettings settings)
    {
        Engine = engine;
        Settings = settings;
        var host = engine.CreateObject("Platform Services");
        // The clock's waiting timers live on this object, so losing it in a scene change would
        // drop callbacks that services still expect.
        host.SurviveSceneLoads();
        Clock = host.AddComponent<ServiceClock>();
        Ads = new AdNetwork(engine, Clock, settings);
        Consent = new ConsentService(engine, Clock, settings);
        RemoteConfig = new RemoteConfigService(engine, settings);
        Analytics = new AnalyticsLog(engine);
        Review = new ReviewService(engine, Clock, settings);
        Share = new ShareSheet(engine);
        Pictures = new PictureDownloader(engine, settings);
        Png = new PngCodec();
        Links = settings.Links == LinkMode.Record ? new RecordingLinkOpener(engine) : new SystemLinkOpener(engine);
    }

    public GameEngine Engine { get; }
    public PlatformSettings Settings { get; }
    public ServiceClock Clock { get; }
    public AdNetwork Ads { get; }
    public ConsentService Consent { get; }
    public RemoteConfigService RemoteConfig { get; }
    public AnalyticsLog Analytics { get; }
    public ReviewService Review { get; }
    public ShareSheet Share { get; }
    public PictureDownloader Pictures { get; }
    public PngCodec Png { get; }
    public ILinkOpener Links { get; }

    /// <summary>Creates every service for <paramref name="engine"/> and registers it; once per engine.</summary>
    public static PlatformServices Install(GameEngine engine, PlatformSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // The concrete type, registered below, doubles as the installed mark. Checking it first
        // means a refused call changes nothing.
        if (engine.Services.Has<PlatformServices>()) throw new InvalidOperationException("Platform services are already installed on this engine.");
        engine.MakeCurrent();
        settings ??= PlatformSettings.FromEnvironment();
        foreach (var w in settings.Warnings) engine.Log.Warning(w);
        var s = new PlatformServices(engine, settings);
        var r = engine.Services;
        r.Set(s);
        r.Set<IAdNetwork>(s.Ads);
        r.Set<IConsentService>(s.Consent);
        r.Set<IRemoteConfigService>(s.RemoteConfig);
        r.Set<IAnalytics>(s.Analytics);
        r.Set<IReviewService>(s.Review);
        r.Set<IShareSheet>(s.Share);
        r.Set<IPictureDownloader>(s.Pictures);
        r.Set<IPngCodec>(s.Png);
        // Links is declared as ILinkOpener, so the inferred registry key is the interface,
        // whichever opener was chosen.
        r.Set(s.Links);
        // A set Today pins the game's date; null follows the machine's clock.
        r.Set<ICalendar>(settings.Today is { } today ? new FixedCalendar(today) : new SystemCalendar());
        return s;
    }
}
