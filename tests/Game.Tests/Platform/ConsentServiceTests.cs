/*
 * Checks the consent service through its sequence of Update, LoadForm and Show, along with what it
 * stores between runs. Update and LoadForm answer through callbacks, so the tests step the harness
 * for 0.4 s before reading a result. The dialog is answered by tapping rectangles the service
 * exposes. PlatformSettings can force a status, a missing form or a failing update.
 */
using Tubeshift.Engine;
using Tubeshift.Engine.Services;
using Tubeshift.Engine.Testing;
using Tubeshift.Engine.UI;
using Tubeshift.Platform;
using Tubeshift.Platform.Consent;

namespace Tubeshift.Game.Tests.Platform;

public class ConsentServiceTests
{
    /// <summary>
    /// With a null status the outcome follows from the request; any other value overrides it once
    /// an update has run.
    /// </summary>
    private static PlatformSettings Settings(ConsentStatus? status = null, bool formAvailable = true, bool updateFails = false) =>
        new() { Links = LinkMode.Record, ConsentStatus = status, ConsentFormAvailable = formAvailable, ConsentUpdateFails = updateFails };

    /// <summary>
    /// The default geography is one for which consent is required, so tests that need a form can
    /// use the request unchanged.
    /// </summary>
    private static ConsentRequestParameters Request(DebugGeography geography = DebugGeography.EEA, bool underAge = false) => new()
    {
        TagForUnderAgeOfConsent = underAge,
        ConsentDebugSettings = new ConsentDebugSettings { DebugGeography = geography, TestDeviceHashedIds = new[] { "TEST-DEVICE" } },
    };

    /// <summary>
    /// Sends the request and waits out the latency. Answered is returned as well because a null
    /// error alone could mean either success or no callback at all.
    /// </summary>
    private static (bool Answered, FormError? Error) Update(Harness h, IConsentService consent, ConsentRequestParameters request)
    {
        bool answered = false;
        FormError? error = null;
        consent.Update(request, e => { answered = true; error = e; });
        h.StepSeconds(0.4f);
        return (answered, error);
    }

    [Theory]
    [InlineData(null, DebugGeography.EEA, false, ConsentStatus.Required)]
    [InlineData(null, DebugGeography.Disabled, false, ConsentStatus.Required)]
    [InlineData(null, DebugGeography.NotEEA, false, ConsentStatus.NotRequired)]
    [InlineData(null, DebugGeography.EEA, true, ConsentStatus.NotRequired)]
    [InlineData(ConsentStatus.Obtained, DebugGeography.EEA, false, ConsentStatus.Obtained)]
    [InlineData(ConsentStatus.Unknown, DebugGeography.EEA, false, ConsentStatus.Unknown)]
    public void An_update_reports_the_status_for_the_request_and_the_settings(ConsentStatus? forced, DebugGeography geography, bool underAge, ConsentStatus expected)
    {
        var (h, s) = PlatformTest.Start(Settings(forced));
        // A forced status is not visible before the first update: even the row that forces
        // Obtained starts as Unknown.
        Assert.Equal(ConsentStatus.Unknown, s.Consent.ConsentStatus);
        Assert.False(s.Consent.IsConsentFormAvailable());

        var (answered, error) = Update(h, s.Consent, Request(geography, underAge));

        Assert.True(answered);
        Assert.Null(error);
        Assert.Equal(expected, s.Consent.ConsentStatus);
        // The form is available after any successful update, also when consent is not required.
        Assert.True(s.Consent.IsConsentFormAvailable());
    }

    [Theory]
    [InlineData("setting")]
    [InlineData("offline")]
    public void A_failed_update_brings_an_error_and_no_form(string cause)
    {
        var (h, s) = PlatformTest.Start(Settings(updateFails: cause == "setting"));
        if (cause == "offline") h.Engine.Platform.ForcedReachability = NetworkReachability.NotReachable;

        var (answered, error) = Update(h, s.Consent, Request());
        FormError? loadError = null;
        // Loading after a failed update must still call back, with an error, so that the caller is
        // not left waiting.
        s.Consent.LoadForm((_, e) => loadError = e);
        h.StepSeconds(0.4f);

        Assert.True(answered);
        Assert.NotNull(error);
        Assert.False(s.Consent.IsConsentFormAvailable());
        Assert.NotNull(loadError);
    }

    [Fact]
    public void Without_an_available_form_loading_fails()
    {
        var (h, s) = PlatformTest.Start(Settings(formAvailable: false));
        // This update succeeds; only the form is missing, so the error has to come from LoadForm.
        Update(h, s.Consent, Request());
        IConsentForm? form = null;
        FormError? error = null;

        s.Consent.LoadForm((f, e) => { form = f; error = e; });
        h.StepSeconds(0.4f);

        Assert.Null(form);
        Assert.Contains("No consent form", error!.Message);
    }

    [Theory]
    [InlineData(true, ConsentChoice.Accepted)]
    [InlineData(false, ConsentChoice.Declined)]
    public void The_form_shows_its_dialog_and_either_answer_ends_the_requirement_for_good(bool accept, ConsentChoice choice)
    {
        // Both starts share this folder, which is how the second one finds the stored answer.
        var data = PlatformTest.NewDataPath();
        var (h, s) = PlatformTest.Start(Settings(), data);
        Update(h, s.Consent, Request());
        IConsentForm? form = null;
        s.Consent.LoadForm((f, _) => form = f);
        h.StepSeconds(0.4f);
        // A list instead of a flag, so that a callback that is missing or comes twice fails the
        // comparison with a single null.
        var dismissed = new List<FormError?>();

        form!.Show(e => dismissed.Add(e));
        h.Step();
        Assert.Equal("Your privacy choices", h.Object("Consent Title").GetComponentInChildren<UiText>()!.Text);
        // There is no separate decline button here: closing the dialog counts as declining.
        h.Tap(accept ? s.Consent.AcceptButtonRect : s.Consent.CloseButtonRect).Step();

        Assert.Equal(new FormError?[] { null }, dismissed);
        Assert.False(s.Consent.IsFormShowing);
        // The game shows forms for as long as consent is required: an answer of either kind must end that.
        Assert.Equal(ConsentStatus.Obtained, s.Consent.ConsentStatus);
        Assert.Equal(choice, s.Consent.Choice);

        // A second harness on the same folder stands for the next run. The status is Obtained even
        // before an update, and an update that would otherwise give Required must not undo it.
        var (h2, s2) = PlatformTest.Start(Settings(), data);
        Assert.Equal(ConsentStatus.Obtained, s2.Consent.ConsentStatus);
        Update(h2, s2.Consent, Request());
        Assert.Equal((ConsentStatus.Obtained, choice), (s2.Consent.ConsentStatus, s2.Consent.Choice));
    }

    [Fact]
    public void A_form_is_shown_once_and_reset_asks_again()
    {
        var (h, s) = PlatformTest.Start(Settings());
        Update(h, s.Consent, Request());
        IConsentForm? form = null;
        s.Consent.LoadForm((f, _) => form = f);
        h.StepSeconds(0.4f);
        form!.Show(_ => { });
        h.Tap(s.Consent.AcceptButtonRect);
        FormError? second = null;

        // The same form object cannot be shown twice: the callback brings an error and no dialog
        // opens.
        form.Show(e => second = e);
        h.Step();
        // Drops the stored answer, so the following update yields Required again instead of
        // Obtained.
        s.Consent.Reset();
        Update(h, s.Consent, Request());

        Assert.Contains("already been shown", second!.Message);
        Assert.False(s.Consent.IsFormShowing);
        Assert.Equal(ConsentStatus.Required, s.Consent.ConsentStatus);
    }
}
