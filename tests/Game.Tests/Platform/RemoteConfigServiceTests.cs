/*
 * Runs the remote config service in a headless engine against small loopback HTTP servers and
 * checks which value a key ends up with: an activated remote one, a default, or neither. A test
 * picks a server, starts an engine with Settings pointing at it, and in most cases calls
 * Configure, which sets defaults, fetches and activates in that order. The service's tasks finish
 * while frames are stepped, so the tests step until a task has completed before they read its
 * outcome. The failure cases pair a server from ServerFor with the log text it must cause.
 */
using System.Text;
using Tubeshift.Engine;
using Tubeshift.Engine.Services;
using Tubeshift.Engine.Testing;
using Tubeshift.Platform;
using Tubeshift.Platform.RemoteConfig;

namespace Tubeshift.Game.Tests.Platform;

public class RemoteConfigServiceTests
{
    /// <summary>
    /// These differ from what the servers send, so an assertion can tell where a value came from:
    /// interstitialRemaining is 5 here and 3 in the servers' answers. "unused" has text of its own
    /// because one test sends that key as null and expects this value back.
    /// </summary>
    private static readonly Dictionary<string, object> Defaults = new()
    {
        ["cross_promotion"] = "",
        ["interstitialRemaining"] = 5,
        ["minimoValorar"] = 0,
        ["publicidad_test"] = 0,
        ["version"] = "",
        ["unused"] = "fallback",
    };

    /// <summary>
    /// A null url gives a run without a server address, in which a fetch must fail.
    /// </summary>
    private static PlatformSettings Settings(string? url, double timeoutSeconds = 5) =>
        new() { Links = LinkMode.Record, RemoteConfigUrl = url, RemoteConfigTimeout = TimeSpan.FromSeconds(timeoutSeconds) };

    /// <summary>Defaults, fetch and activate, as the game's configuration sequence runs them; returns the fetch task.</summary>
    private static Task Configure(Harness h, IRemoteConfigService rc)
    {
        var defaults = rc.SetDefaultsAsync(Defaults);
        h.StepUntilReal(() => defaults.IsCompleted);
        // An expiration of zero makes any earlier fetch too old to reuse, so the service goes to
        // the server.
        var fetch = rc.FetchAsync(TimeSpan.Zero);
        // IsCompleted is also true for a faulted task, so a failed fetch does not throw here:
        // activation still runs and the caller judges the returned task.
        h.StepUntilReal(() => fetch.IsCompleted);
        var activate = rc.ActivateAsync();
        h.StepUntilReal(() => activate.IsCompleted);
        return fetch;
    }

    [Fact]
    public async Task Fetched_values_become_current_on_activation_and_keep_their_numbers()
    {
        // The answer mixes a whole number, a fraction, a boolean, a nested object, text and null,
        // because each is read back differently below.
        using var server = LoopbackServer.Answering("""
            { "interstitialRemaining": 3, "minimoValorar": 4.9, "publicidad_test": true,
              "cross_promotion": { "crossItems": [ { "game": "Tubes 2" } ] }, "version": "2.1", "unused": null }
            """);
        var (h, s) = PlatformTest.Start(Settings(server.BaseUrl + "config.json"));
        var rc = s.RemoteConfig;

        // Configure's steps are written out because this test must look at a value between the
        // fetch and the activation.
        var defaults = rc.SetDefaultsAsync(Defaults);
        h.StepUntilReal(() => defaults.IsCompleted);
        var fetch = rc.FetchAsync(TimeSpan.Zero);
        h.StepUntilReal(() => fetch.IsCompleted);
        // Fetched but not activated: the defaults still hold.
        Assert.Equal(5, rc.GetValue("interstitialRemaining").DoubleValue);
        var activate = rc.ActivateAsync();
        h.StepUntilReal(() => activate.IsCompleted);

        Assert.True(fetch.IsCompletedSuccessfully);
        Assert.True(await activate);
        Assert.Equal(3, rc.GetValue("interstitialRemaining").DoubleValue);
        Assert.Equal(4.9, rc.GetValue("minimoValorar").DoubleValue);
        // The cast truncates, so 4.9 gives 4; a value rounded to a whole number on its way in
        // would give 5.
        Assert.Equal(4, (int)rc.GetValue("minimoValorar").DoubleValue);
        Assert.True(rc.GetValue("publicidad_test").BooleanValue);
        Assert.Equal("2.1", rc.GetValue("version").StringValue);
        // A nested object comes back through StringValue as JSON text, which the reader parses a
        // second time.
        Assert.Equal("Tubes 2", JsonUtil.FromJson<Promo>(rc.GetValue("cross_promotion").StringValue).crossItems[0].game);
        Assert.Equal(ValueSource.RemoteValue, rc.GetValue("version").Source);
        // A key the server sends as null is not defined there: the default applies.
        Assert.Equal(("fallback", ValueSource.DefaultValue), (rc.GetValue("unused").StringValue, rc.GetValue("unused").Source));
        // Neither the defaults nor the server define this key, so reading it gives empty text
        // marked StaticValue instead of throwing.
        Assert.Equal("", rc.GetValue("never-defined").StringValue);
        Assert.Equal(ValueSource.StaticValue, rc.GetValue("never-defined").Source);
        Assert.Equal(LastFetchStatus.Success, rc.Info.LastFetchStatus);
        Assert.True(rc.Info.FetchTime > DateTime.UtcNow.AddMinutes(-5));
    }

    /// <summary>
    /// The field names match the keys crossItems and game in the answer above; renaming one breaks
    /// the parsing.
    /// </summary>
    public sealed class Promo
    {
        public List<Item> crossItems = new();

        public sealed class Item
        {
            public string game = "";
        }
    }

    public enum Failure { NoAddress, Unreachable, Hangs, HugeDeclared, HugeChunked, Malformed, NotAnObject, ServerError, Offline, RedirectToFile, InvalidUtf8 }

    /// <summary>
    /// Returns null for NoAddress and Unreachable, which need no server. The two huge bodies hold
    /// 300 * 1024 = 307,200 letters plus 8 characters of JSON, above the 256 KB (262,144 byte)
    /// limit; one announces its length in the header, the other is chunked, so its size shows only
    /// while it is read. Offline gets a working server, so that the test can prove it was not
    /// contacted.
    /// </summary>
    private static LoopbackServer? ServerFor(Failure f) => f switch
    {
        Failure.Hangs => LoopbackServer.Hanging(),
        Failure.HugeDeclared => LoopbackServer.Answering(Encoding.UTF8.GetBytes("{\"k\":\"" + new string('x', 300 * 1024) + "\"}")),
        Failure.HugeChunked => LoopbackServer.Answering(Encoding.UTF8.GetBytes("{\"k\":\"" + new string('x', 300 * 1024) + "\"}"), chunked: true),
        Failure.Malformed => LoopbackServer.Answering("{ \"interstitialRemaining\": 3, "),
        Failure.NotAnObject => LoopbackServer.Answering("[1, 2, 3]"),
        Failure.ServerError => LoopbackServer.Answering("{}", status: 500),
        Failure.Offline => LoopbackServer.Answering("{\"interstitialRemaining\": 3}"),
        Failure.RedirectToFile => LoopbackServer.Redirecting("file:///etc/passwd"),
        // A string holding a lone continuation byte: valid JSON structure, invalid text.
        Failure.InvalidUtf8 => LoopbackServer.Answering([.. "{\"interstitialRemaining\": 3, \"version\": \""u8, 0x80, 0xC3, .. "\"}"u8]),
        _ => null,
    };

    [Theory]
    [InlineData(Failure.NoAddress, "no server address")]
    [InlineData(Failure.Unreachable, "Cannot reach the server")]
    [InlineData(Failure.Hangs, "timed out")]
    [InlineData(Failure.HugeDeclared, "larger than 256 KB")]
    [InlineData(Failure.HugeChunked, "larger than 256 KB")]
    [InlineData(Failure.Malformed, "not a JSON object of keys to values")]
    [InlineData(Failure.NotAnObject, "not a JSON object of keys to values")]
    [InlineData(Failure.ServerError, "HTTP 500")]
    [InlineData(Failure.Offline, "offline")]
    [InlineData(Failure.RedirectToFile, "redirect")]
    [InlineData(Failure.InvalidUtf8, "not a JSON object of keys to values")]
    public void A_failed_fetch_faults_its_task_reports_failure_and_leaves_the_defaults(Failure failure, string logged)
    {
        using var server = ServerFor(failure);
        // The null-forgiving access holds because the two cases without a server are handled
        // before it.
        string? url = failure == Failure.NoAddress ? null : failure == Failure.Unreachable ? LoopbackServer.UnusedAddress() : server!.BaseUrl;
        // A hanging server ends only by the timeout, so half a second keeps that case short; the
        // others get 5 seconds so that their own error comes first.
        var (h, s) = PlatformTest.Start(Settings(url, timeoutSeconds: failure == Failure.Hangs ? 0.5 : 5));
        // Has to be set before Configure starts the fetch.
        if (failure == Failure.Offline) h.Engine.Platform.ForcedReachability = NetworkReachability.NotReachable;

        var fetch = Configure(h, s.RemoteConfig);

        Assert.True(fetch.IsFaulted);
        // With no address there was nothing to fetch from, which the screens tell apart from a fetch that failed.
        var reason = failure == Failure.NoAddress ? FetchFailureReason.NoServer : FetchFailureReason.Error;
        // Both times stay at DateTime.MinValue because this engine has never fetched successfully.
        Assert.Equal(new ConfigInfo(LastFetchStatus.Failure, reason, DateTime.MinValue, DateTime.MinValue), s.RemoteConfig.Info);
        // Configure has also activated after the failed fetch, so this shows that activating with
        // nothing fetched leaves the defaults in force.
        Assert.Equal(5, s.RemoteConfig.GetValue("interstitialRemaining").DoubleValue);
        Assert.Equal(ValueSource.DefaultValue, s.RemoteConfig.GetValue("interstitialRemaining").Source);
        Assert.True(h.Logged(logged), string.Join("\n", h.Log.Entries.Select(e => e.Text)));
        // The server was up and would have answered, so zero requests means the offline check
        // comes before any connection.
        if (failure == Failure.Offline) Assert.Equal(0, server!.Requests);
    }

    [Fact]
    public void A_timeout_setting_too_long_for_a_timer_still_fetches()
    {
        using var server = LoopbackServer.Answering("{\"interstitialRemaining\": 3}");
        // 5,000,000 seconds are 5,000,000,000 milliseconds, more than an unsigned 32-bit count
        // (4,294,967,295) can hold. The value is set directly on the settings, past the range
        // check made when they are read from the environment.
        var (h, s) = PlatformTest.Start(Settings(server.BaseUrl, timeoutSeconds: 5_000_000));

        var fetch = Configure(h, s.RemoteConfig);

        Assert.True(fetch.IsCompletedSuccessfully, string.Join("\n", h.Log.Entries.Select(e => e.Text)));
        Assert.Equal(3, s.RemoteConfig.GetValue("interstitialRemaining").DoubleValue);
    }

    [Fact]
    public void Activated_values_are_current_in_the_next_run_before_any_fetch()
    {
        // Both engines share this folder, the only link between the two runs.
        var data = PlatformTest.NewDataPath();
        using (var server = LoopbackServer.Answering("{\"interstitialRemaining\": 3, \"version\": \"7\"}"))
        {
            var (h1, s1) = PlatformTest.Start(Settings(server.BaseUrl), data);
            Configure(h1, s1.RemoteConfig);
        }

        // The next run has no server at all.
        var (h2, s2) = PlatformTest.Start(Settings(null), data);
        // Read before Configure is called, so the 3 can only come from what the first run saved.
        Assert.Equal(3, s2.RemoteConfig.GetValue("interstitialRemaining").DoubleValue);
        Assert.Equal(LastFetchStatus.Success, s2.RemoteConfig.Info.LastFetchStatus);
        var fetch = Configure(h2, s2.RemoteConfig);
        Assert.True(fetch.IsFaulted);
        // A failed fetch followed by an activation must not wipe the saved values: "7" stays, not
        // the default "".
        Assert.Equal("7", s2.RemoteConfig.GetValue("version").StringValue);
    }

    /// <summary>
    /// The first text is not JSON; the second is, but its fetchTime of "x" must count as damage
    /// too.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"fetchTime\": \"x\"}")]
    public void A_damaged_saved_file_is_reported_and_the_defaults_apply(string saved)
    {
        var data = PlatformTest.NewDataPath();
        Directory.CreateDirectory(data);
        // Written before the engine starts, so the file is in place whenever the service loads it.
        File.WriteAllText(Path.Combine(data, RemoteConfigService.FileName), saved);

        var (h, s) = PlatformTest.Start(Settings(null), data);
        Configure(h, s.RemoteConfig);

        Assert.Equal(5, s.RemoteConfig.GetValue("interstitialRemaining").DoubleValue);
        Assert.True(h.Logged("are damaged", LogLevel.Warning));
    }

    [Fact]
    public void Task_completions_and_main_thread_continuations_run_on_the_main_thread_during_a_frame()
    {
        using var server = LoopbackServer.Answering("{\"interstitialRemaining\": 3}");
        var (h, s) = PlatformTest.Start(Settings(server.BaseUrl));
        // The test thread calls Step, so it is the main thread here. The method has no await that
        // could move it to another one.
        int main = Environment.CurrentManagedThreadId;
        // True only while Step runs, which lets a callback record whether it was called inside a
        // frame.
        bool stepping = false;
        var seen = new List<(string What, int Thread, bool InStep)>();

        var check = s.RemoteConfig.CheckAndFixDependenciesAsync();
        check.ContinueOnMainThread(h.Engine, t => seen.Add(("dependencies " + t.Result, Environment.CurrentManagedThreadId, stepping)));
        var fetch = s.RemoteConfig.FetchAsync(TimeSpan.Zero);
        // ExecuteSynchronously runs the callback on the thread that completes the task, so it
        // reveals where the service completes it. The default scheduling would hide that behind a
        // pool thread.
        fetch.ContinueWith(_ => seen.Add(("fetch", Environment.CurrentManagedThreadId, stepping)), TaskContinuationOptions.ExecuteSynchronously);

        // StepUntilReal would not do here, because the flag has to be switched around each Step.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (seen.Count < 2 && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            stepping = true;
            h.Step();
            stepping = false;
            Thread.Sleep(2);
        }

        Assert.Equal(2, seen.Count);
        Assert.All(seen, x => Assert.Equal((main, true), (x.Thread, x.InStep)));
        Assert.Contains(seen, x => x.What == "dependencies Available");
    }

    [Fact]
    public void A_fetch_younger_than_the_cache_expiration_does_not_ask_the_server_again()
    {
        using var server = LoopbackServer.Answering("{\"interstitialRemaining\": 3}");
        var (h, s) = PlatformTest.Start(Settings(server.BaseUrl));
        Configure(h, s.RemoteConfig);

        // Configure made request 1. An hour's expiration accepts that result, so this call adds
        // none; the zero expiration below makes request 2, hence the total of 2.
        var cached = s.RemoteConfig.FetchAsync(TimeSpan.FromHours(1));
        h.StepUntilReal(() => cached.IsCompleted);
        var fresh = s.RemoteConfig.FetchAsync(TimeSpan.Zero);
        h.StepUntilReal(() => fresh.IsCompleted);

        Assert.True(cached.IsCompletedSuccessfully && fresh.IsCompletedSuccessfully);
        Assert.Equal(2, server.Requests);
    }
}
