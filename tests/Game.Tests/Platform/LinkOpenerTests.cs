/*
 * Checks which addresses the two link openers accept and what they do with them. SystemLinkOpener
 * gets a start delegate that only collects the ProcessStartInfo, so no browser opens; one test
 * leaves it out to make a real start fail. RecordingLinkOpener has to accept and refuse by the
 * same rules.
 */
using System.Diagnostics;
using Tubeshift.Engine;
using Tubeshift.Engine.Services;
using Tubeshift.Engine.Testing;
using Tubeshift.Platform.Links;

namespace Tubeshift.Game.Tests.Platform;

public class LinkOpenerTests
{
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("relative/page.html")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("https://example.com/a;reboot")]
    [InlineData("https://example.com/$(reboot)")]
    [InlineData("https://example.com/`id`")]
    [InlineData("https://example.com/a|b")]
    [InlineData("https://example.com/a\"b")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/a\nb")]
    [InlineData("market://search?q=tubes")]
    [InlineData("market://details?id=com.x;rm")]
    public void Anything_but_a_plain_web_or_store_link_is_refused_and_nothing_starts(string url)
    {
        // The rows fall into two groups: schemes that are not allowed or missing, and allowed
        // schemes whose address holds shell characters, blanks or line breaks, or is not a store
        // details link.
        var h = new Harness();
        var started = new List<ProcessStartInfo>();
        // Returns true as if the launch had worked, so an empty list can only mean that the
        // address was refused before the start.
        var opener = new SystemLinkOpener(h.Engine, start: p => { started.Add(p); return true; });

        Assert.False(opener.Open(url));
        Assert.Empty(started);
        Assert.Empty(h.Engine.Platform.OpenedLinks);
        Assert.True(h.Logged("Link refused", LogLevel.Warning));
    }

    [Theory]
    [InlineData("https://example.com/page?a=1&b=2", "https://example.com/page?a=1&b=2")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("market://details?id=com.tubeshift.game", "https://play.google.com/store/apps/details?id=com.tubeshift.game")]
    public void A_web_link_starts_the_launcher_without_a_shell_with_the_address_as_one_argument(string url, string opened)
    {
        var h = new Harness();
        var started = new List<ProcessStartInfo>();
        var opener = new SystemLinkOpener(h.Engine, start: p => { started.Add(p); return true; });

        Assert.True(opener.Open(url));

        var psi = Assert.Single(started);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(opened, psi.ArgumentList[^1]);
        // Single throws if there is more than one argument. On other systems only the last
        // argument is checked.
        if (OperatingSystem.IsLinux()) Assert.Equal(new[] { "xdg-open", opened }, new[] { psi.FileName, psi.ArgumentList.Single() });
        Assert.Equal(new[] { opened }, h.Engine.Platform.OpenedLinks);
    }

    [Fact]
    public void A_missing_launcher_is_a_logged_failure_not_a_crash()
    {
        var h = new Harness();
        // Without a start delegate the opener really tries to start this path, which does not
        // exist, and has to turn the failure into false and a log entry.
        var opener = new SystemLinkOpener(h.Engine, launcher: "/nonexistent/tubeshift-launcher");

        Assert.False(opener.Open("https://example.com/"));

        Assert.True(h.Logged("Link not opened", LogLevel.Error));
        // A link is listed as opened only after its launcher has started.
        Assert.Empty(h.Engine.Platform.OpenedLinks);
    }

    [Fact]
    public void The_recording_opener_applies_the_same_rules_and_opens_nothing()
    {
        var h = new Harness();
        var opener = new RecordingLinkOpener(h.Engine);

        Assert.True(opener.Open("market://details?id=com.tubeshift.game"));
        Assert.False(opener.Open("javascript:alert(1)"));

        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=com.tubeshift.game" }, opener.Opened);
        // Opened holds the rewritten address and matches the platform's list, while Refused keeps
        // the text as it was given.
        Assert.Equal(opener.Opened, h.Engine.Platform.OpenedLinks);
        Assert.Equal(new[] { "javascript:alert(1)" }, opener.Refused);
    }
}
