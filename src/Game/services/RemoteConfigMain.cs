using System.Collections;
using System.Globalization;
using Tubeshift.Engine;
using Tubeshift.Runtime;
using Tubeshift.Engine.Services;

namespace Tubeshift.Services;

/// <summary>Where this run's remote values stand, so the screens that show them can say why they are missing.</summary>
public enum RemoteValues
{
    /// <summary>Not fetched yet.</summary>
    Waiting,

    /// <summary>Fetched from the server.</summary>
    Fetched,

    /// <summary>No server is set up for this copy of the game (or no service can run): the built-in values stay.</summary>
    NotSetUp,

    /// <summary>A server is set up but the fetch failed.</summary>
    Failed,
}

/// <summary>Fetches the remote values once per run and holds them in plain fields.</summary>
public partial class RemoteConfigMain : Component
{
    /// <summary>The update link used when the service cannot run: another game of ours in the store.</summary>
    public const string FallbackUpdateUrl = StoreLinks.AppDetailsPrefix + "com.tubeshift.puzzles";

    public const int FallbackInterstitialFrequency = 8;
    public const int FallbackMinimoValorar = 3;

    public static RemoteConfigMain? instance
    {
        get => Managers.Get<RemoteConfigMain>();
        private set => Managers.Take(value);
    }

    private DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    public string test = "";
    public int publicidad_test;
    public string version = "";
    public string urlUpdate = "";
    public string versionApp = "";
    public string moreGames = "";
    public int frecuenciaAnuncios = 5;
    public SceneObject? update;
    public int minimoValorar;
    public string TextDisclaimerEng = "";
    public string TextDisclaimerSpain = "";
    public bool updateValues;

    private IRemoteConfigService? _service;

    public RemoteValues State { get; private set; }

    /// <summary>The result of the dependency check (available only once it has finished).</summary>
    public DependencyStatus DependencyStatus => dependencyStatus;

    protected override void Awake()
    {
        Managers.Claim(this);
    }

    protected override void Start()
    {
        versionApp = Engine.Platform.AppVersion;
        _service = Engine.Services.Get<IRemoteConfigService>();
        if (_service == null)
        {
            Log.Warning("No remote configuration service on this platform: the built-in values apply.");
            SetFallbacks();
            State = RemoteValues.NotSetUp;
            return;
        }
        _service.CheckAndFixDependenciesAsync().ContinueOnMainThread(Engine, OnDependenciesChecked);
    }

    private void OnDependenciesChecked(Task<DependencyStatus> task)
    {
        if (IsDestroyed) return;
        // A check that did not finish well says nothing about the service: it counts as unavailable.
        dependencyStatus = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
        if (dependencyStatus != DependencyStatus.Available)
        {
            Log.Error("Could not resolve all remote configuration dependencies: " + dependencyStatus);
            SetFallbacks();
            State = RemoteValues.NotSetUp;
        }
        else StartSequence(Configure());

        if (task.IsCanceled) Log.Info("Fetch canceled.");
        else if (task.IsFaulted) Log.Info("Fetch encountered an error.");
        else if (task.IsCompleted) Log.Info("Fetch completed successfully!");

        if (_service != null) LogLastFetch(_service.Info);
    }

    private void LogLastFetch(ConfigInfo info)
    {
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", info.FetchTime));
                break;
            case LastFetchStatus.Failure:
                if (info.LastFetchFailureReason == FetchFailureReason.Throttled)
                    Log.Info("Fetch throttled until " + info.ThrottledEndTime.ToString(CultureInfo.InvariantCulture));
                else if (info.LastFetchFailureReason == FetchFailureReason.Error)
                    Log.Info("Fetch failed for unknown reason");
                break;
            case LastFetchStatus.Pending:
                Log.Info("Latest Fetch call still pending.");
                break;
        }
    }

    private void SetFallbacks()
    {
        moreGames = "";
        frecuenciaAnuncios = FallbackInterstitialFrequency;
        minimoValorar = FallbackMinimoValorar;
        publicidad_test = 0;
        test = "";
        urlUpdate = FallbackUpdateUrl;
        version = Engine.Platform.AppVersion;
        TextDisclaimerEng = "";
        TextDisclaimerSpain = "";
    }

    /// <summary>Defaults, fetch, activation, then the values into the fields; a failed step does not stop the next.</summary>
    private IEnumerator Configure()
    {
        var service = _service!;
        var defaults = new Dictionary<string, object>
        {
            ["cross_promotion"] = moreGames,
            ["interstitialRemaining"] = frecuenciaAnuncios,
            ["minimoValorar"] = minimoValorar,
            ["publicidad_test"] = publicidad_test,
            ["test"] = test,
            ["urlUpdate"] = urlUpdate,
            ["version"] = version,
            ["TextDisclaimerEng"] = TextDisclaimerEng,
            ["TextDisclaimerSpain"] = TextDisclaimerSpain,
        };
        var setDefaults = service.SetDefaultsAsync(defaults);
        yield return null;
        while (!setDefaults.IsCompleted) yield return null;
        Observe(setDefaults);

        var fetch = service.FetchAsync(TimeSpan.Zero);
        while (!fetch.IsCompleted) yield return null;
        Observe(fetch);

        var activate = service.ActivateAsync();
        while (!activate.IsCompleted) yield return null;
        Observe(activate);

        SetUpKeys(service);
        State = fetch.IsCompletedSuccessfully ? RemoteValues.Fetched
            : service.Info.LastFetchFailureReason == FetchFailureReason.NoServer ? RemoteValues.NotSetUp
            : RemoteValues.Failed;
        updateValues = true;
        yield return null;
    }

    // A task that faulted is looked at here, so its error is not reported again as unobserved.
    private static void Observe(Task task) => _ = task.Exception;

    private void SetUpKeys(IRemoteConfigService service)
    {
        moreGames = service.GetValue("cross_promotion").StringValue;
        minimoValorar = ToInt(service.GetValue("minimoValorar").DoubleValue);
        frecuenciaAnuncios = ToInt(service.GetValue("interstitialRemaining").DoubleValue);
        publicidad_test = ToInt(service.GetValue("publicidad_test").DoubleValue);
        test = service.GetValue("test").StringValue;
        urlUpdate = service.GetValue("urlUpdate").StringValue;
        TextDisclaimerEng = service.GetValue("TextDisclaimerEng").StringValue;
        TextDisclaimerSpain = service.GetValue("TextDisclaimerSpain").StringValue;
        version = service.GetValue("version").StringValue;
    }

    /// <summary>Truncates toward zero; a value beyond the int range is held at its end, not wrapped.</summary>
    public static int ToInt(double value)
    {
        if (double.IsNaN(value)) return 0;
        if (value >= int.MaxValue) return int.MaxValue;
        if (value <= int.MinValue) return int.MinValue;
        return (int)value;
    }

    /// <summary>For scene controls: logs the remote title.</summary>
    public void DisplayData()
    {
        var service = _service ?? Engine.Services.Get<IRemoteConfigService>();
        if (service == null) return;
        Log.Info("main_title_name: " + service.GetValue("main_title_name").StringValue);
    }
}
