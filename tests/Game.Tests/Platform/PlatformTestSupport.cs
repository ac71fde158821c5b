using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tubeshift.Engine;
using Tubeshift.Engine.Testing;
using Tubeshift.Platform;

namespace Tubeshift.Game.Tests.Platform;

/// <summary>A headless engine with the platform services installed, and waits for work done off the main thread.</summary>
internal static class PlatformTest
{
    public static (Harness Harness, PlatformServices Services) Start(PlatformSettings? settings = null, string? dataPath = null)
    {
        var h = new Harness(new EngineOptions { PersistentDataPath = dataPath });
        var s = PlatformServices.Install(h.Engine, settings ?? PlatformSettings.ForTests());
        return (h, s);
    }

    public static string NewDataPath() => Path.Combine(Path.GetTempPath(), "tubeshift-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds, giving threads that talk to a server real time to answer.
    /// The limit only guards against a hang; nothing here measures speed.
    /// </summary>
    public static void StepUntilReal(this Harness h, Func<bool> done, double limitSeconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            h.Step();
            if (done()) return;
            if (clock.Elapsed.TotalSeconds > limitSeconds) throw new TimeoutException("The condition did not come true.");
            Thread.Sleep(2);
        }
    }

    public static Harness Tap(this Harness h, RectF? rect) =>
        h.TapScreen(rect?.Center ?? throw new InvalidOperationException("Nothing to tap: the widget is not on screen."));
}

/// <summary>An HTTP server on 127.0.0.1 at a free port that answers every request with a test's handler.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly Func<HttpListenerContext, CancellationToken, Task> _handler;
    private readonly CancellationTokenSource _stop = new();
    private int _requests;

    public LoopbackServer(Func<HttpListenerContext, CancellationToken, Task> handler)
    {
        _handler = handler;
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                _listener = listener;
                BaseUrl = $"http://127.0.0.1:{port}/";
                break;
            }
            catch (HttpListenerException) when (attempt < 10) { listener.Close(); }
        }
        _ = Task.Run(Serve);
    }

    public string BaseUrl { get; }
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>Answers every request with <paramref name="body"/>.</summary>
    public static LoopbackServer Answering(byte[] body, string contentType = "application/json", int status = 200, bool chunked = false) =>
        new(async (ctx, cancel) =>
        {
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = contentType;
            if (chunked) ctx.Response.SendChunked = true;
            else ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body, cancel);
        });

    public static LoopbackServer Answering(string body, int status = 200) => Answering(System.Text.Encoding.UTF8.GetBytes(body), status: status);

    /// <summary>Answers every request with a redirect to <paramref name="location"/>.</summary>
    public static LoopbackServer Redirecting(string location) => new((ctx, _) =>
    {
        ctx.Response.StatusCode = 302;
        ctx.Response.RedirectLocation = location;
        return Task.CompletedTask;
    });

    /// <summary>Accepts requests and never answers them.</summary>
    public static LoopbackServer Hanging() => new(async (_, cancel) => await Task.Delay(Timeout.Infinite, cancel));

    /// <summary>An address where nothing listens.</summary>
    public static string UnusedAddress() => $"http://127.0.0.1:{FreePort()}/";

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            Interlocked.Increment(ref _requests);
            _ = Task.Run(async () =>
            {
                try { await _handler(ctx, _stop.Token); }
                catch (Exception e) when (e is OperationCanceledException or HttpListenerException or IOException or ObjectDisposedException) { }
                finally
                {
                    try { ctx.Response.Close(); }
                    catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { }
                }
            });
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); }
        // Tearing down can report the port as busy when tests side by side were handed the same one; the server is gone either way.
        catch (Exception e) when (e is ObjectDisposedException or HttpListenerException) { }
    }
}
