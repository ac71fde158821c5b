/*
 * Tests the review flow, the share sheet, service registration and the parsing of settings. Tests
 * that need services get a headless engine and its PlatformServices from PlatformTest.Start, then
 * step frames so that pending requests finish before their results are read. The settings tests
 * need no engine: they hand PlatformSettings.FromVariables a lookup function in place of the real
 * environment and compare the outcome with a fresh PlatformSettings.
 */
using Tubeshift.Engine;
using Tubeshift.Engine.Services;
using Tubeshift.Platform;
using Tubeshift.Platform.Pictures;

namespace Tubeshift.Game.Tests.Platform;

/// <summary>The review service, the share sheet, installation and the settings read from the environment.</summary>
public class SmallServicesTests
{
    /// <summary>
    /// The rows stand for success, a failed request and a failed launch, with expected outcomes of
    /// two NoErrors, StoreNotFound alone, and NoError followed by InternalError.
    /// </summary>
    [Theory]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.NoError)]
    [InlineData(ReviewErrorCode.StoreNotFound, ReviewErrorCode.NoError)]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.InternalError)]
    public void A_review_flow_runs_in_a_sequence_and_fails_as_the_settings_say(ReviewErrorCode requestError, ReviewErrorCode launchError)
    {
        var (h, s) = PlatformTest.Start(new PlatformSettings { Links = LinkMode.Record, ReviewRequestError = requestError, ReviewLaunchError = launchError });
        var outcome = new List<ReviewErrorCode>();
        // Yielding an operation suspends the sequence until it has finished, so its Error is read
        // only after the yield. A failed request ends the flow there and leaves one entry in the
        // list instead of two.
        IEnumerator<object?> Flow()
        {
            var request = s.Review.RequestReviewFlow();
            yield return request;
            outcome.Add(request.Error);
            if (request.Error != ReviewErrorCode.NoError) yield break;
            var launch = s.Review.LaunchReviewFlow(request.Result);
            yield return launch;
            outcome.Add(launch.Error);
        }
        var runner = h.Engine.CreateObject("Runner").AddComponent<SequenceRunner>();

        runner.StartSequence(Flow());
        // The time must cover both waits one after the other, because the launch starts only once
        // the request has ended.
        h.StepSeconds(1.5f);

        var expected = requestError != ReviewErrorCode.NoError ? new[] { requestError } : new[] { ReviewErrorCode.NoError, launchError };
        Assert.Equal(expected, outcome);
        // The last expected entry is the error of the last step reached, so one launch is counted
        // only if both steps succeed; a launch that fails is not counted.
        Assert.Equal(expected[^1] == ReviewErrorCode.NoError ? 1 : 0, s.Review.LaunchedCount);
    }

    /// <summary>
    /// Adds nothing to Component; the flow just needs a component living in the engine to run its
    /// sequence on.
    /// </summary>
    private sealed class SequenceRunner : Component { }

    [Fact]
    public void A_review_ticket_launches_one_flow_only()
    {
        var (h, s) = PlatformTest.Start();
        var request = s.Review.RequestReviewFlow();
        // The request must be finished before the launches, as its Result is the ticket they take.
        h.StepSeconds(0.5f);

        // The first launch uses the ticket up, so the same Result is refused the second time, and
        // null is refused with the same error.
        var first = s.Review.LaunchReviewFlow(request.Result);
        var second = s.Review.LaunchReviewFlow(request.Result);
        var none = s.Review.LaunchReviewFlow(null);
        h.StepSeconds(0.5f);

        Assert.Equal(new[] { ReviewErrorCode.NoError, ReviewErrorCode.InvalidTicket, ReviewErrorCode.InvalidTicket }, new[] { first.Error, second.Error, none.Error });
    }

    /// <summary>
    /// Keeps each copied text for the test to compare, and returns true so that the sheet reports
    /// the copy as done.
    /// </summary>
    private sealed class FakeClipboard : IClipboard
    {
        public readonly List<string> Texts = new();

        public bool SetText(string text)
        {
            Texts.Add(text);
            return true;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_share_sheet_shows_the_picture_and_copies_the_text_to_the_clipboard_or_the_log(bool hostHasClipboard)
    {
        var (h, s) = PlatformTest.Start();
        var clipboard = new FakeClipboard();
        // This happens after the services were installed, so the sheet has to pick up a clipboard
        // registered later. In the other row there is none, and the text must end up in the log.
        if (hostHasClipboard) h.Engine.Services.Set<IClipboard>(clipboard);
        var path = Path.Combine(h.Engine.Platform.TemporaryCachePath, "shared img.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A valid picture of 3 by 2 needs six pixels; its uneven sides let the size check below
        // catch swapped width and height.
        File.WriteAllBytes(path, PngCodec.Encode(3, 2, new uint[6]));
        const string text = "Download it!https://example.com/app";

        s.Share.AddFile(path).SetSubject("Subject goes here").SetText(text).Show();
        h.Step();
        Assert.Equal((3, 2), (s.Share.ShownPicture!.Width, s.Share.ShownPicture.Height));
        Assert.Equal(Tubeshift.Platform.Sharing.ShareSheet.CopyLabel, s.Share.CopyButtonLabel);
        h.Tap(s.Share.CopyButtonRect);
        // The button says how the copy went.
        Assert.Equal(hostHasClipboard ? Tubeshift.Platform.Sharing.ShareSheet.CopiedLabel : Tubeshift.Platform.Sharing.ShareSheet.NotCopiedLabel, s.Share.CopyButtonLabel);
        h.Tap(s.Share.CloseButtonRect);

        // Closing hides the sheet but keeps the record of what was shared, which is read next.
        Assert.False(s.Share.IsShowing);
        var share = Assert.Single(s.Share.Shares);
        Assert.Equal(new[] { path }, share.Files);
        Assert.Equal(("Subject goes here", text), (share.Subject, share.Text));
        if (hostHasClipboard) Assert.Equal(new[] { text }, clipboard.Texts);
        else Assert.True(h.Logged("no clipboard; the text is: " + text));
    }

    [Fact]
    public void Installing_registers_every_service_once_per_engine()
    {
        var (h, s) = PlatformTest.Start();
        var r = h.Engine.Services;

        Assert.Same(s.Ads, r.Get<IAdNetwork>());
        Assert.Same(s.RemoteConfig, r.Get<IRemoteConfigService>());
        Assert.NotNull(r.Get<IConsentService>());
        Assert.NotNull(r.Get<IAnalytics>());
        Assert.NotNull(r.Get<IReviewService>());
        Assert.NotNull(r.Get<IShareSheet>());
        Assert.NotNull(r.Get<IPictureDownloader>());
        Assert.NotNull(r.Get<IPngCodec>());
        Assert.Same(s.Links, r.Get<ILinkOpener>());
        // Start has already installed the services on this engine, so a second installation must
        // throw.
        Assert.Throws<InvalidOperationException>(() => PlatformServices.Install(h.Engine, PlatformSettings.ForTests()));
    }

    [Fact]
    public void Settings_come_from_the_environment_and_values_that_do_not_parse_keep_the_defaults()
    {
        // Good and bad values are mixed to show that one bad entry does not spoil the rest: "soon"
        // is no number and "42" is not taken as an error code, while the other entries are read.
        // The address carries spaces that must be trimmed, and the names are matched despite
        // different case and an underscore.
        var env = new Dictionary<string, string>
        {
            ["TUBESHIFT_ADS_NOFILL"] = "1",
            ["TUBESHIFT_REWARDED_SECONDS"] = "2.5",
            ["TUBESHIFT_ADS_LATENCY"] = "soon",
            ["TUBESHIFT_REMOTE_CONFIG_URL"] = " http://127.0.0.1:9/config ",
            ["TUBESHIFT_REMOTE_CONFIG_DEPENDENCIES"] = "unavailable_other",
            ["TUBESHIFT_CONSENT_STATUS"] = "notrequired",
            ["TUBESHIFT_REVIEW_ERROR"] = "42",
            ["TUBESHIFT_LINKS"] = "record",
            ["TUBESHIFT_TODAY"] = "2027-02-28",
        };

        var s = PlatformSettings.FromVariables(k => env.GetValueOrDefault(k));

        Assert.True(s.AdsForceNoFill);
        Assert.Equal(2.5f, s.RewardedSeconds);
        // Compared with a fresh instance, not a literal, so the test still holds if the default
        // latency changes.
        Assert.Equal(new PlatformSettings().AdLoadSeconds, s.AdLoadSeconds);
        Assert.Equal("http://127.0.0.1:9/config", s.RemoteConfigUrl);
        Assert.Equal(DependencyStatus.UnavailableOther, s.RemoteConfigDependencies);
        Assert.Equal(ConsentStatus.NotRequired, s.ConsentStatus);
        Assert.Equal(ReviewErrorCode.NoError, s.ReviewRequestError);
        Assert.Equal(LinkMode.Record, s.Links);
        Assert.Equal(new DateOnly(2027, 2, 28), s.Today);
        Assert.Null(PlatformSettings.FromVariables(_ => null).RemoteConfigUrl);
        Assert.Null(PlatformSettings.FromVariables(_ => null).Today);
    }

    /// <summary>
    /// The rows mix text that cannot be read ("soon", "maybe") with values that can be but are
    /// refused, such as 0 or -3 for a timeout, a file address, and 30 February, which is not in the
    /// calendar.
    /// </summary>
    [Theory]
    [InlineData("TUBESHIFT_REMOTE_CONFIG_TIMEOUT", "1e30")]
    [InlineData("TUBESHIFT_REMOTE_CONFIG_TIMEOUT", "5000000")]
    [InlineData("TUBESHIFT_REMOTE_CONFIG_TIMEOUT", "0")]
    [InlineData("TUBESHIFT_DOWNLOAD_TIMEOUT", "1e30")]
    [InlineData("TUBESHIFT_DOWNLOAD_TIMEOUT", "-3")]
    [InlineData("TUBESHIFT_DOWNLOAD_TIMEOUT", "NaN")]
    [InlineData("TUBESHIFT_REWARDED_SECONDS", "1e9")]
    [InlineData("TUBESHIFT_ADS_LATENCY", "86400")]
    [InlineData("TUBESHIFT_ADS_INIT_SECONDS", "soon")]
    [InlineData("TUBESHIFT_ADS_NOFILL", "maybe")]
    [InlineData("TUBESHIFT_CONSENT_STATUS", "whatever")]
    [InlineData("TUBESHIFT_LINKS", "browser")]
    [InlineData("TUBESHIFT_REMOTE_CONFIG_URL", "file:///etc/passwd")]
    [InlineData("TUBESHIFT_REMOTE_CONFIG_URL", "not an address")]
    [InlineData("TUBESHIFT_TODAY", "2027-02-30")]
    [InlineData("TUBESHIFT_TODAY", "tomorrow")]
    public void A_setting_out_of_range_or_unreadable_warns_by_name_and_keeps_its_default(string variable, string value)
    {
        // Only one variable is set in each run, so the single warning must be about it, and
        // comparing the whole group of settings shows that the bad value did not leak into another
        // one.
        var s = PlatformSettings.FromVariables(k => k == variable ? value : null);
        var d = new PlatformSettings();

        var warning = Assert.Single(s.Warnings);
        Assert.Contains(variable, warning);
        Assert.Contains(value, warning);
        Assert.Equal(d.RemoteConfigTimeout, s.RemoteConfigTimeout);
        Assert.Equal(d.DownloadTimeout, s.DownloadTimeout);
        Assert.Equal(d.RewardedSeconds, s.RewardedSeconds);
        Assert.Equal(d.AdLoadSeconds, s.AdLoadSeconds);
        Assert.Equal(d.AdInitSeconds, s.AdInitSeconds);
        Assert.Equal(d.AdsForceNoFill, s.AdsForceNoFill);
        Assert.Equal(d.ConsentStatus, s.ConsentStatus);
        Assert.Equal(d.Links, s.Links);
        Assert.Null(s.RemoteConfigUrl);
        Assert.Null(s.Today);
        // A variable that is not set is no mistake, so it gives no warning.
        Assert.Empty(PlatformSettings.FromVariables(_ => null).Warnings);
    }
}
