using System.Globalization;
using Tubeshift.Engine;
using Tubeshift.Persistence;
using Tubeshift.Runtime;
using Tubeshift.Engine.Services;
using Tubeshift.Services;

namespace Tubeshift.Ads;

/// <summary>What the next earned rewarded video grants.</summary>
public enum TIPO_REWARDVIDEO
{
    SKIN = 0,
    UNDO = 1,
    SKIP = 2,
    NINGUNO = 3,
    HINT = 4,
}

/// <summary>The one component through which the game shows ads: banner, counted interstitials and rewarded videos.</summary>
public partial class AdScript : Component, IAdAccess
{
    /// <summary>The surviving controller of the running engine.</summary>
    public static AdScript? instance => Managers.Get<AdScript>();

    public string KeyPolicy = PrefKeys.Disclaimer;
    public bool consentido;
    public bool test = true;
    public bool activarContador;
    public int frecuenciaAnuncios;
    public int contadorAnuncios;
    public bool puedeMostrarInterstitial;

    public string banner_id = AdUnitIds.Banner;
    public string interstitial_Ad_ID = AdUnitIds.Interstitial;
    public string rewardedAd_ID = AdUnitIds.Rewarded;
    public string banner_id_Test = AdUnitIds.TestBanner;
    public string interstitial_Ad_Test = AdUnitIds.TestInterstitial;
    public string rewardedAd_Test = AdUnitIds.TestRewarded;

    public TIPO_REWARDVIDEO videoReward = TIPO_REWARDVIDEO.SKIN;
    public int arrayIndex;
    public SceneObject? botonSkin;
    public IBannerView? bannerView;

    private IInterstitialAd? interstitial_Ad;
    private IRewardedAd? rewardedAd;
    private bool _rewardEarned;

    // What the video on screen pays, as its caller passed it; none for a video started by a scene control.
    private Action? _grant;

    // The production units as the scene left them, so a later start with the test switch off can go back to them.
    private string _bannerProduction = AdUnitIds.Banner;
    private string _interstitialProduction = AdUnitIds.Interstitial;
    private string _rewardedProduction = AdUnitIds.Rewarded;
    private bool _reportedNoNetwork;
    private bool _claimed;

    /// <summary>The player has answered the consent panel.</summary>
    public bool HaveSetupConsent => Preferences.HasKey(PrefKeys.ConsentActive);

    public bool ConsentActive
    {
        get => Preferences.GetInt(PrefKeys.ConsentActive, 0) == 1;
        set => Preferences.SetInt(PrefKeys.ConsentActive, value ? 1 : 0);
    }

    /// <summary>The interstitial held now, if any (read-only, for the controls and tests that inspect it).</summary>
    public IInterstitialAd? HeldInterstitial => interstitial_Ad;

    /// <summary>The rewarded ad held now, if any.</summary>
    public IRewardedAd? HeldRewarded => rewardedAd;

    private IAdNetwork? Network
    {
        get
        {
            var n = Engine.Services.Get<IAdNetwork>();
            if (n == null && !_reportedNoNetwork)
            {
                _reportedNoNetwork = true;
                Log.Warning("No ad network on this platform: no ads are shown.");
            }
            return n;
        }
    }

    protected override void Awake()
    {
        if (!Singleton()) return;
        ReadConsent();
        if (banner_id.Length == 0 || interstitial_Ad_ID.Length == 0 || rewardedAd_ID.Length == 0)
        {
            banner_id = AdUnitIds.Banner;
            interstitial_Ad_ID = AdUnitIds.Interstitial;
            rewardedAd_ID = AdUnitIds.Rewarded;
        }
        _bannerProduction = banner_id;
        _interstitialProduction = interstitial_Ad_ID;
        _rewardedProduction = rewardedAd_ID;
    }

    /// <summary>Claims the slot, or removes this copy's object; true for the surviving controller.</summary>
    public bool Singleton()
    {
        _claimed = Managers.Claim(this);
        if (_claimed) Managers.Take<IAdAccess>(this);
        return _claimed;
    }

    bool IAdAccess.Consented => consentido;

    bool IAdAccess.HasBanner => bannerView != null;

    void IAdAccess.RefreshBanner() => Display_Banner();

    /// <summary>A rewarded video for skin <paramref name="skin"/>, asked by the skin button <paramref name="button"/>.</summary>
    public void ShowSkinVideo(SceneObject button, int skin, Action paid)
    {
        botonSkin = button;
        arrayIndex = skin;
        ShowRewardedVideo(TIPO_REWARDVIDEO.SKIN, paid);
    }

    private void ReadConsent()
    {
        if (!Preferences.HasKey(KeyPolicy))
        {
            consentido = false;
            Preferences.SetInt(KeyPolicy, 0);
            return;
        }
        consentido = Preferences.GetInt(KeyPolicy, 0) == 1;
    }

    protected override void Start() => Invoke(nameof(Empieza), 1f);

    protected override void Update()
    {
        var remote = Managers.Get<RemoteConfigMain>();
        if (remote != null && remote.frecuenciaAnuncios != frecuenciaAnuncios) frecuenciaAnuncios = remote.frecuenciaAnuncios;

        int policy = Preferences.GetInt(KeyPolicy, 0);
        if (policy == 0 && consentido)
        {
            Log.Info("NOOOO consentido--------------------------------------------------------");
            consentido = false;
        }
        else if (policy == 1 && !consentido)
        {
            consentido = true;
            if (bannerView == null) Display_Banner();
            Log.Info("SIIIII consentido--------------------------------------------------------");
        }
    }

    protected override void OnDestroy()
    {
        // The controller normally lives as long as the process; if it goes, nothing it holds may leak.
        if (!_claimed) return;
        DestroyAdInsterstitial();
        DestroyAdRewardVideo();
        RemoveBanner();
    }

    /// <summary>Starts the ad SDK; once it is ready a rewarded and an interstitial ad are loaded.</summary>
    public void Empieza()
    {
        var remote = Managers.Get<RemoteConfigMain>();
        if (remote != null)
        {
            frecuenciaAnuncios = remote.frecuenciaAnuncios;
            if (remote.publicidad_test == 1) test = true;
            else if (remote.publicidad_test == 0) test = false;
        }
        if (test)
        {
            banner_id = banner_id_Test;
            interstitial_Ad_ID = interstitial_Ad_Test;
            rewardedAd_ID = rewardedAd_Test;
        }
        else
        {
            banner_id = _bannerProduction;
            interstitial_Ad_ID = _interstitialProduction;
            rewardedAd_ID = _rewardedProduction;
        }
        Network?.Initialize(OnNetworkReady);
        puedeMostrarInterstitial = true;
    }

    private void OnNetworkReady()
    {
        if (IsDestroyed) return;
        LoadAdRewardVideo();
        LoadInterstitialAd();
    }

    // ---------------- banner ----------------

    /// <summary>Creates the banner on first use and asks for a fresh banner ad; nothing without consent.</summary>
    public void Display_Banner()
    {
        if (!consentido) return;
        if (bannerView == null) CreateBannerView();
        if (bannerView == null) return;
        var request = new AdRequest();
        Log.Info("Loading banner ad.");
        bannerView.Load(request);
    }

    private void CreateBannerView()
    {
        Log.Info("Creating banner view.");
        if (bannerView != null) RemoveBanner();
        var network = Network;
        if (network == null) return;
        bannerView = network.CreateBanner(banner_id, BannerPosition.Bottom);
        ListenToBannerEvents(bannerView);
        Log.Info("Banner view created.");
    }

    private void ListenToBannerEvents(IBannerView view)
    {
        view.OnBannerAdLoaded += () => Log.Info("Banner view loaded an ad with response : " + Describe(view.GetResponseInfo()));
        view.OnBannerAdLoadFailed += error => Log.Error("Banner view failed to load an ad with error : " + error);
        view.OnAdPaid += value => Log.Info(Paid("Banner view paid {0} {1}.", value));
        view.OnAdImpressionRecorded += () => Log.Info("Banner view recorded an impression.");
        view.OnAdClicked += () => Log.Info("Banner view was clicked.");
        view.OnAdFullScreenContentOpened += () => Log.Info("Banner view full screen content opened.");
        view.OnAdFullScreenContentClosed += () => Log.Info("Banner view full screen content closed.");
    }

    public void ShowAdBanner()
    {
        if (!consentido || bannerView == null) return;
        Log.Info("Showing banner view.");
        bannerView.Show();
    }

    public void HideAdBanner()
    {
        if (bannerView == null) return;
        Log.Info("Hiding banner view.");
        bannerView.Hide();
    }

    public void RemoveBanner()
    {
        if (bannerView == null) return;
        Log.Info("Destroying banner view.");
        var view = bannerView;
        bannerView = null;
        view.Destroy();
    }

    // ---------------- interstitial ----------------

    /// <summary>An interstitial request: counted when counting is on, shown when due and loaded.</summary>
    public void ShowInterstitial()
    {
        if (!consentido || !puedeMostrarInterstitial) return;
        if (activarContador)
        {
            contadorAnuncios++;
            if (contadorAnuncios < frecuenciaAnuncios) return;
            if (interstitial_Ad != null && interstitial_Ad.CanShowAd())
            {
                Log.Info("Showing interstitial ad.");
                interstitial_Ad.Show();
                contadorAnuncios = 0;
            }
            else
            {
                Log.Error("Interstitial ad is not ready yet.");
                contadorAnuncios--;
            }
            return;
        }
        if (interstitial_Ad != null && interstitial_Ad.CanShowAd())
        {
            contadorAnuncios = 0;
            Log.Info("Showing interstitial ad.");
            interstitial_Ad.Show();
        }
        else Log.Error("Interstitial ad is not ready yet.");
    }

    /// <summary>Shows an interstitial now, uncounted; counting stays off afterwards.</summary>
    public void ShowInterstitialDirect()
    {
        if (!consentido) return;
        activarContador = false;
        puedeMostrarInterstitial = true;
        ShowInterstitial();
    }

    /// <summary>For scene controls: 2 = a counted interstitial request, 1 = the banner, anything else nothing.</summary>
    public void VerPublicidad(int tipoPubli)
    {
        switch (tipoPubli)
        {
            case 2:
                puedeMostrarInterstitial = true;
                activarContador = true;
                ShowInterstitial();
                break;
            case 1:
                Display_Banner();
                break;
        }
    }

    public void LoadInterstitialAd()
    {
        if (interstitial_Ad != null) DestroyAdInsterstitial();
        Log.Info("Loading interstitial ad.");
        Network?.LoadInterstitial(interstitial_Ad_ID, new AdRequest(), OnInterstitialLoaded);
    }

    private void OnInterstitialLoaded(IInterstitialAd? ad, AdError? error)
    {
        if (Accept("Interstitial", ad, error, ref interstitial_Ad))
            ListenToFullScreenEvents(ad!, "Interstitial", () => interstitial_Ad != null, LoadInterstitialAd);
    }

    public void DestroyAdInsterstitial()
    {
        if (interstitial_Ad == null) return;
        Log.Info("Destroying interstitial ad.");
        var ad = interstitial_Ad;
        interstitial_Ad = null;
        ad.Destroy();
    }

    public void LogResponseInfo()
    {
        if (interstitial_Ad != null) Log.Info(Describe(interstitial_Ad.GetResponseInfo()));
    }

    // ---------------- rewarded ----------------

    public void LoadAdRewardVideo()
    {
        if (rewardedAd != null) DestroyAdRewardVideo();
        Log.Info("Loading rewarded ad.");
        Network?.LoadRewarded(rewardedAd_ID, new AdRequest(), OnRewardedLoaded);
    }

    private void OnRewardedLoaded(IRewardedAd? ad, AdError? error)
    {
        if (!Accept("Rewarded", ad, error, ref rewardedAd)) return;
        ListenToFullScreenEvents(ad!, "Rewarded", () => rewardedAd != null, LoadAdRewardVideo, RewardedVideoOver);
        ad!.OnAdFullScreenContentClosed += OnRewardedClosed;
    }

    // A video that closed or failed before paying drops its grant, so no later video pays it.
    private void RewardedVideoOver()
    {
        RewardedVideoUnderWay = false;
        _grant = null;
    }

    // The reward, when earned, arrives before the close; a close without one paid nothing, and the player is told.
    private void OnRewardedClosed()
    {
        if (!_rewardEarned && !IsDestroyed) UI.Toast.Show(ClosedEarlyNotice(videoReward));
    }

    /// <summary>What the player is told when a rewarded video is closed before it has paid.</summary>
    public static string ClosedEarlyNotice(TIPO_REWARDVIDEO kind) => kind switch
    {
        TIPO_REWARDVIDEO.UNDO => "Video closed early: no undo moves were added.",
        TIPO_REWARDVIDEO.SKIP => "Video closed early: the level was not skipped.",
        TIPO_REWARDVIDEO.SKIN => "Video closed early: the skin stays locked.",
        _ => "Video closed early: nothing was granted.",
    };

    public void DestroyAdRewardVideo()
    {
        if (rewardedAd == null) return;
        Log.Info("Destroying rewarded ad.");
        var ad = rewardedAd;
        rewardedAd = null;
        ad.Destroy();
    }

    /// <summary>
    /// Shows the loaded rewarded video for the kind <see cref="videoReward"/> holds; it pays what the screen standing
    /// for that kind offers. Works without consent.
    /// </summary>
    public void ShowRewardedVideo() => Show(null);

    /// <summary>Shows the loaded rewarded video for <paramref name="reward"/>; <paramref name="grant"/> runs once it has paid.</summary>
    public void ShowRewardedVideo(TIPO_REWARDVIDEO reward, Action grant)
    {
        videoReward = reward;
        Show(grant);
    }

    private void Show(Action? grant)
    {
        if (rewardedAd == null || !rewardedAd.CanShowAd())
        {
            Log.Error("Rewarded ad not ready");
            return;
        }
        RewardedVideoUnderWay = true;
        _rewardEarned = false;
        _grant = grant;
        rewardedAd.Show(OnUserEarnedReward);
    }

    /// <summary>
    /// From showing a rewarded video until its close (or failure) is reported; an earned grant arrives before the
    /// close. Buttons that asked for the video ignore presses meanwhile.
    /// </summary>
    public bool RewardedVideoUnderWay { get; private set; }

    private void OnUserEarnedReward(Reward reward)
    {
        if (IsDestroyed) return;
        _rewardEarned = true;
        Log.Info("Give reward to player !!");
        if (contadorAnuncios == frecuenciaAnuncios - 1) contadorAnuncios -= 2;
        // A failing grant must not keep the next video from loading.
        try { RecompensaDeVideo(); }
        catch (Exception e) { Log.Exception(e, "the grant of a rewarded video"); }
        Log.Info("ha recompensado");
        LoadAdRewardVideo();
    }

    // ---------------- what both full-screen kinds share ----------------

    /// <summary>Takes a freshly loaded ad into <paramref name="held"/>; false (the ad released) when there is none to keep.</summary>
    private bool Accept<T>(string kind, T? ad, AdError? error, ref T? held) where T : class, IFullScreenAd
    {
        if (IsDestroyed)
        {
            ad?.Destroy();
            return false;
        }
        if (error != null)
        {
            ad?.Destroy();
            Log.Error(kind + " ad failed to load an ad with error : " + error);
            return false;
        }
        if (ad == null)
        {
            Log.Error("Unexpected error: " + kind + " load event fired with null ad and null error.");
            return false;
        }
        Log.Info(kind + " ad loaded with response : " + Describe(ad.GetResponseInfo()));
        // Two loads were under way (a second SDK start): the older ad goes quietly.
        if (held != null && !ReferenceEquals(held, ad)) held.Destroy();
        held = ad;
        return true;
    }

    /// <summary>
    /// Logs the ad's events; once it has closed or failed to open, <paramref name="over"/> runs and a new one is
    /// loaded while one is held.
    /// </summary>
    private void ListenToFullScreenEvents(IFullScreenAd ad, string kind, Func<bool> holding, Action reload, Action? over = null)
    {
        ad.OnAdPaid += value => Log.Info(Paid(kind + " ad paid {0} {1}.", value));
        ad.OnAdImpressionRecorded += () => Log.Info(kind + " ad recorded an impression.");
        ad.OnAdClicked += () => Log.Info(kind + " ad was clicked.");
        ad.OnAdFullScreenContentOpened += () => Log.Info(kind + " ad full screen content opened.");
        ad.OnAdFullScreenContentClosed += () =>
        {
            over?.Invoke();
            Log.Info(kind + " ad full screen content closed.");
            if (holding()) reload();
        };
        ad.OnAdFullScreenContentFailed += error =>
        {
            over?.Invoke();
            Log.Error(kind + " ad failed to open full screen content with error : " + error);
            if (holding()) reload();
        };
    }

    // ---------------- helpers ----------------

    private static string Describe(ResponseInfo? info) => info?.ToString() ?? "";

    private static string Paid(string format, AdValue value) =>
        string.Format(CultureInfo.InvariantCulture, format, value.Value, value.CurrencyCode);
}
