/*
 * Runs the consent component against simulated services and checks when its form is loaded, shown
 * or left alone. Check starts the game with the given settings, creates the component and lets
 * simulated time pass; the tests then read the service's counters, the form the component holds
 * and the log.
 */
using Tubeshift.Ads;
using Tubeshift.Engine;
using Tubeshift.Engine.Services;
using Tubeshift.Game.Tests.Platform;
using Tubeshift.Platform;

namespace Tubeshift.Game.Tests.Ads;

/// <summary>The ad network's consent form, driven by the consent check: asked for, shown while required, and errors.</summary>
public class ConsentFormTests
{
    private static AdKit Check(PlatformSettings settings, bool auto = true)
    {
        var k = AdKit.Start(settings);
        // The switch is set while the scene is being built, before the steps below run the
        // component.
        k.H.Scene("Consent", e => e.CreateObject("Consent").AddComponent<ConstentFormAnt>().seCargaAutoEnAwake = auto);
        // Ten times the 0.05-second consent latency, which leaves room for the update and the form
        // load to follow one another.
        k.H.StepSeconds(0.5f);
        return k;
    }

    private static PlatformSettings With(ConsentStatus? status = null, bool updateFails = false, bool formAvailable = true) => new()
    {
        Links = LinkMode.Record,
        ConsentSeconds = 0.05f,
        ConsentStatus = status,
        ConsentUpdateFails = updateFails,
        ConsentFormAvailable = formAvailable,
    };

    [Fact]
    public void While_consent_is_required_the_form_is_shown_and_once_answered_it_is_not_shown_again()
    {
        var k = Check(With(ConsentStatus.Required));
        Assert.Equal(1, k.S.Consent.UpdateCount);
        Assert.True(k.S.Consent.IsFormShowing);

        k.H.Tap(k.S.Consent.AcceptButtonRect);
        // Waits again so that a reload after the answer can finish; without it, the count below
        // could miss a form shown a second time.
        k.H.StepSeconds(0.5f);

        Assert.False(k.S.Consent.IsFormShowing);
        Assert.Equal(1, k.S.Consent.FormsShown);
        // A fresh form was loaded after the answer, and kept without being shown.
        Assert.NotNull(k.H.Find<ConstentFormAnt>().ConsentForm);
        Assert.Empty(k.H.Errors);
    }

    /// <summary>
    /// Loading and showing are separate: when consent is not required or already obtained, a form
    /// is still loaded and held. An unavailable form leaves nothing held and logs no update error;
    /// only the failed update does.
    /// </summary>
    [Theory]
    [InlineData(ConsentStatus.NotRequired, false, true, true, false)]
    [InlineData(ConsentStatus.Obtained, false, true, true, false)]
    [InlineData(ConsentStatus.Required, false, false, false, false)]
    [InlineData(ConsentStatus.Required, true, true, false, true)]
    public void No_form_is_shown_when_none_is_needed_none_is_available_or_the_update_fails(
        ConsentStatus status, bool updateFails, bool available, bool loaded, bool error)
    {
        var k = Check(With(status, updateFails, available));

        Assert.Equal(0, k.S.Consent.FormsShown);
        Assert.Equal(loaded, k.H.Find<ConstentFormAnt>().ConsentForm != null);
        Assert.Equal(error, k.H.Logged("Consent error 1: Internal error: the consent information could not be updated.", LogLevel.Error));
    }

    [Fact]
    public void Without_the_switch_the_consent_service_is_never_asked()
    {
        // Required is the status that would bring the form up, so both zeros can only come from
        // the switch.
        var k = Check(With(ConsentStatus.Required), auto: false);
        k.H.StepSeconds(1f);
        Assert.Equal((0, 0), (k.S.Consent.UpdateCount, k.S.Consent.FormsShown));
    }
}
