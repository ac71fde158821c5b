/*
 * Runs RemoteConfigMain against a server that answers, an address that does not, and missing
 * service dependencies, and checks the values its fields end with. The fetch runs in real time, so
 * the tests step the engine until a log line or updateValues reports the end, and only then read
 * the fields. The ad controller in the same scene copies the ad frequency on its own frame tick.
 */
using Tubeshift.Ads;
using Tubeshift.Engine;
using Tubeshift.Engine.Services;
using Tubeshift.Game.Tests.Ads;
using Tubeshift.Game.Tests.Platform;
using Tubeshift.Services;

namespace Tubeshift.Game.Tests.Services;

/// <summary>The remote values from start to the fields, against a loopback server, a dead address and a broken service.</summary>
public class RemoteConfigTests
{
    public enum Source { Server, Unreachable, DependenciesMissing }

    /// <summary>
    /// The server's 4.9 is cut to 4. An unreachable server leaves the scene's frequency and a zero
    /// minimum but still counts as updated, while missing dependencies give the fixed fallbacks 8
    /// and 3 and leave updateValues false.
    /// </summary>
    [Theory]
    [InlineData(Source.Server, 5, 3, 4, true)]
    [InlineData(Source.Unreachable, 5, 5, 0, true)]
    [InlineData(Source.Unreachable, 6, 6, 0, true)] // the defaults sent are the scene's values
    [InlineData(Source.DependenciesMissing, 5, 8, 3, false)]
    public void The_fields_end_with_the_servers_values_the_defaults_or_the_fallbacks(
        Source source, int sceneFrequency, int frequency, int minimoValorar, bool updated)
    {
        using var server = LoopbackServer.Answering("""
            { "interstitialRemaining": 3, "minimoValorar": 4.9, "cross_promotion": "{\"crossItems\":[]}", "version": "2.0" }
            """);
        string url = source == Source.Server ? server.BaseUrl + "config.json" : LoopbackServer.UnusedAddress();
        var dependencies = source == Source.DependenciesMissing ? DependencyStatus.UnavailableMissing : DependencyStatus.Available;
        var k = AdKit.Start(AdKit.Settings(url, dependencies));
        k.H.Scene("Remote", e =>
        {
            var managers = e.CreateObject("Managers");
            managers.AddComponent<RemoteConfigMain>().frecuenciaAnuncios = sceneFrequency;
            managers.AddComponent<AdScript>();
        });

        // With missing dependencies updateValues stays false, so waiting for it would never end;
        // there the log line alone is the signal.
        k.H.StepUntilReal(() => k.H.Logged("Fetch completed successfully!") && (!updated || RemoteConfigMain.instance!.updateValues));
        k.H.StepUntilReal(() => k.S.RemoteConfig.Info.LastFetchStatus != LastFetchStatus.Pending);
        // Gives the ad controller frames in which to pick up the new frequency.
        k.H.Step(3);
        var remote = RemoteConfigMain.instance!;

        Assert.Equal((frequency, minimoValorar, updated), (remote.frecuenciaAnuncios, remote.minimoValorar, remote.updateValues));
        Assert.Equal(0, remote.publicidad_test);
        Assert.Equal(source == Source.Server ? "{\"crossItems\":[]}" : "", remote.moreGames);
        Assert.Equal(source == Source.Server ? "2.0" : source == Source.DependenciesMissing ? "1.0.0" : "", remote.version);
        Assert.Equal("1.0.0", remote.versionApp);
        // The ad controller follows the frequency on its frame tick.
        Assert.Equal(frequency, k.Ads.frecuenciaAnuncios);

        bool missing = source == Source.DependenciesMissing;
        Assert.Equal(missing, k.H.Logged("Could not resolve all remote configuration dependencies: UnavailableMissing", LogLevel.Error));
        Assert.Equal(missing ? RemoteConfigMain.FallbackUpdateUrl : "", remote.urlUpdate);
        // A failed request to the dead address still counts as one fetch; with missing
        // dependencies the network is not tried.
        Assert.Equal(missing ? 0 : 1, k.S.RemoteConfig.NetworkFetchCount);
    }

    [Fact]
    public void A_later_run_reports_the_last_successful_fetch_before_it_fetches_again()
    {
        using var server = LoopbackServer.Answering("""{ "interstitialRemaining": 2 }""");
        var settings = AdKit.Settings(server.BaseUrl);
        var first = AdKit.Start(settings);
        first.H.Scene("Remote", e => e.CreateObject("Managers").AddComponent<RemoteConfigMain>());
        first.H.StepUntilReal(() => RemoteConfigMain.instance!.updateValues);
        Assert.False(first.H.Logged("Remote data loaded and ready"));

        // Passing the first run as the previous one lets this run find the earlier fetch, which
        // the first run had no record of and so did not log.
        var next = AdKit.Start(settings, previous: first);
        next.H.Scene("Remote", e => e.CreateObject("Managers").AddComponent<RemoteConfigMain>());
        next.H.StepUntilReal(() => RemoteConfigMain.instance!.updateValues);
        Assert.True(next.H.Logged("Remote data loaded and ready (last fetch time "));
        Assert.Equal(2, RemoteConfigMain.instance!.frecuenciaAnuncios);
    }

    /// <summary>
    /// Rounding down would turn -4.9 into -5, so that case pins truncation. 1e12 lies beyond the
    /// int range and stops at its upper end, and NaN becomes 0.
    /// </summary>
    [Theory]
    [InlineData(4.9, 4)]
    [InlineData(-4.9, -4)]
    [InlineData(1e12, int.MaxValue)]
    [InlineData(double.NaN, 0)]
    public void Numbers_are_truncated_toward_zero_and_held_inside_the_int_range(double value, int expected) =>
        Assert.Equal(expected, RemoteConfigMain.ToInt(value));
}
