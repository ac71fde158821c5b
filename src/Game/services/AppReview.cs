/*
 * Counts a launch once the remote values are in, then decides whether to ask for a review. Awake
 * seeds the stored keys, Start loads the count, and Update polls RemoteConfigMain until
 * updateValues is set, running CompruebaValorar a single time. Past the threshold, and with no
 * completed flow on record, MostrarReview starts a sequence that requests a ticket and launches
 * the dialog with it.
 */
using System.Collections;
using Tubeshift.Engine;
using Tubeshift.Engine.Services;
using Tubeshift.Persistence;
using Tubeshift.Runtime;

namespace Tubeshift.Services;

/// <summary>Counts launches and, past the remote threshold, asks the store's in-app review service for its dialog until one flow completes.</summary>
public class AppReview : Component
{
    public const string ReviewLogLine = "MOSTRANDO REVIEW------------------------------------------------------------------------------------------------------";

    private static readonly WaitSeconds BeforeRequest = new(1f);

    private IReviewService? m_ReviewManager;
    private ReviewTicket? m_ReviewInfo;

    public int launchCount;
    public int minimoValorar = 6;
    public bool comprobadoReview;

    protected override void Awake()
    {
        if (!Managers.Claim(this, Duplicate.RemoveComponent)) return;
        if (!PrefManager.HasKey(PrefKeys.YaValorado))
        {
            PrefManager.SetInt(PrefKeys.YaValorado, 0);
            PrefManager.Save();
        }
        if (!PrefManager.HasKey(PrefKeys.TimesLaunched))
        {
            PrefManager.SetInt(PrefKeys.TimesLaunched, 0);
            PrefManager.Save();
        }
    }

    protected override void Start() => launchCount = PrefManager.GetInt(PrefKeys.TimesLaunched, 0);

    protected override void Update()
    {
        // Without this latch, each frame after the remote values arrive would count as another
        // launch.
        if (comprobadoReview) return;
        var remote = Managers.Get<RemoteConfigMain>();
        if (remote == null || !remote.updateValues) return;
        CompruebaValorar();
        comprobadoReview = true;
    }

    public void CompruebaValorar()
    {
        launchCount += 1;
        PrefManager.SetInt(PrefKeys.TimesLaunched, launchCount);
        var remote = Managers.Get<RemoteConfigMain>();
        if (remote != null) minimoValorar = remote.minimoValorar;
        // The comparison is strict: with a threshold of 3, launches one to three stay quiet and
        // the fourth asks. A stored YaValorado of 1 blocks the request whatever the count.
        if (launchCount > minimoValorar && PrefManager.GetInt(PrefKeys.YaValorado, 0) == 0) MostrarReview();
    }

    public void MostrarReview()
    {
        Log.Info(ReviewLogLine);
        if (Engine.Platform.RuntimePlatform != RuntimePlatform.Android) return;
        m_ReviewManager = Engine.Services.Get<IReviewService>();
        if (m_ReviewManager == null)
        {
            Log.Warning("No in-app review service on this device.");
            return;
        }
        StartSequence(RequestReviews(m_ReviewManager));
    }

    /// <summary>
    /// Either error ends the sequence before anything is stored, so the count stays above the
    /// threshold and a later launch can ask again.
    /// </summary>
    private IEnumerator RequestReviews(IReviewService reviews)
    {
        yield return BeforeRequest;
        var request = reviews.RequestReviewFlow();
        yield return request;
        if (request.Error != ReviewErrorCode.NoError)
        {
            Log.Error(request.Error.ToString());
            yield break;
        }
        m_ReviewInfo = request.Result;
        var launch = reviews.LaunchReviewFlow(m_ReviewInfo);
        yield return launch;
        m_ReviewInfo = null;
        if (launch.Error != ReviewErrorCode.NoError)
        {
            Log.Error(launch.Error.ToString());
            yield break;
        }
        // Reached only when both steps report NoError. The flag is what stops further requests;
        // the count merely restarts from 0.
        PrefManager.SetInt(PrefKeys.YaValorado, 1);
        launchCount = 0;
        PrefManager.SetInt(PrefKeys.TimesLaunched, 0);
        PrefManager.Save();
    }
}
