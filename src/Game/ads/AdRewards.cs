using Tubeshift.Engine;
using Tubeshift.Persistence;
using Tubeshift.Runtime;
using Tubeshift.UI;
using Tubeshift.Services;

namespace Tubeshift.Ads;

/// <summary>
/// What an earned rewarded video pays: the grant its caller passed (five undos, a skipped level, a hint, a skin),
/// or, for a video a scene control started, the grant the screen standing for its kind offers.
/// </summary>
public partial class AdScript
{
    public const float SkinRefreshDelay = 0.25f;

    private sealed class Offers
    {
        public readonly Action?[] ByKind = new Action?[5];
    }

    private static Action?[] StandingGrants => GameEngine.Current.Statics.GetOrCreate<Offers>().ByKind;

    // The skin grant waits for the video to have gone.
    private Action? _skinGrant;

    /// <summary>While a screen stands, it pays the videos of <paramref name="kind"/> that come without a grant of their own.</summary>
    public static void OfferGrant(TIPO_REWARDVIDEO kind, Action grant)
    {
        if ((uint)kind < (uint)StandingGrants.Length) StandingGrants[(int)kind] = grant;
    }

    /// <summary>Takes back an offer, unless another screen has made one since.</summary>
    public static void WithdrawGrant(TIPO_REWARDVIDEO kind, Action grant)
    {
        var grants = StandingGrants;
        if ((uint)kind < (uint)grants.Length && grants[(int)kind] == grant) grants[(int)kind] = null;
    }

    /// <summary>Grants the reward of <see cref="videoReward"/>, once; a missing target skips only its own steps.</summary>
    public void RecompensaDeVideo()
    {
        var kind = videoReward;
        var grant = _grant ?? ((uint)kind < (uint)StandingGrants.Length ? StandingGrants[(int)kind] : null);
        _grant = null;
        switch (kind)
        {
            case TIPO_REWARDVIDEO.SKIN:
                PrefManager.SetInt(PrefKeys.SpriteDesbloqueado(arrayIndex), 1);
                _skinGrant = grant;
                // The skin screen is refreshed once the video has gone.
                Invoke(nameof(UnlockSkin), SkinRefreshDelay);
                break;
            case TIPO_REWARDVIDEO.UNDO:
                // With no play screen there is nothing to pay, and nothing to report.
                if (grant == null) break;
                grant();
                Managers.Get<FirebaseEvents>()?.AdView("Undo_Purchase");
                break;
            case TIPO_REWARDVIDEO.SKIP:
                Managers.Get<FirebaseEvents>()?.AdView("SkipLevel");
                grant?.Invoke();
                break;
            case TIPO_REWARDVIDEO.HINT:
                Managers.Get<FirebaseEvents>()?.AdView("Hint_Purchase");
                grant?.Invoke();
                break;
        }
    }

    /// <summary>Refreshes the skin button that asked for the video: lock gone, selection mark, and the skin chosen.</summary>
    public void UnlockSkin()
    {
        var grant = _skinGrant;
        _skinGrant = null;
        if (grant != null) grant();
        else if (botonSkin.Alive()) botonSkin.GetComponent<IPaidByVideo>()?.OnVideoPaid();
    }
}
