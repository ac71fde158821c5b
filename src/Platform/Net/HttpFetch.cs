using System.Net;
using System.Net.Sockets;

namespace Tubeshift.Platform.Net;

/// <summary>The outcome of one bounded download: the body, or a readable reason why there is none.</summary>
internal readonly record struct FetchResult(byte[]? Body, string? Error, FetchProblem Problem)
{
    public bool Ok => Error == null;
}

internal enum FetchProblem { None, HttpStatus, TooLarge, TimedOut, Unreachable, Cancelled, BadRedirect }

/// <summary>
/// GET requests with a time limit and a size limit, for the services that read from the web. The body is read
/// only up to the limit, so a huge or endless answer costs at most that much memory.
/// </summary>
internal static class HttpFetch
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        // Redirects are followed by hand, so that each new address is checked like the first one.
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(10),
    })
    {
        // Each request carries its own limit.
        Timeout = Timeout.InfiniteTimeSpan,
        DefaultRequestHeaders = { { "User-Agent", "Tubeshift/1.0" } },
    };

    /// <summary>Only absolute http and https addresses are fetched.</summary>
    public static bool IsWebAddress(string? url, out Uri? uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public const int MaxRedirects = 5;

    /// <summary>The longest limit a request gets, whatever its caller asks for (timers take no more than this).</summary>
    public static readonly TimeSpan MaxTimeout = TimeSpan.FromMinutes(10);

    /// <summary>How long past its limit a request may take to notice it before it is given up for timed out anyway.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Fetches <paramref name="uri"/>. Always ends, within the limit plus <see cref="Grace"/>, with a body or a reason:
    /// nothing the server or the settings do can leave it hanging or let an exception out.
    /// </summary>
    public static async Task<FetchResult> GetAsync(Uri uri, TimeSpan timeout, int maxBytes, CancellationToken cancel)
    {
        if (!(timeout > TimeSpan.Zero)) timeout = TimeSpan.FromSeconds(1);
        if (timeout > MaxTimeout) timeout = MaxTimeout;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(timeout);
        var work = Fetch(uri, timeout, maxBytes, cancel, limit.Token);
        var late = Task.Delay(timeout + Grace, CancellationToken.None);
        if (await Task.WhenAny(work, late).ConfigureAwait(false) == work) return await work.ConfigureAwait(false);
        limit.Cancel();
        _ = work.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        return new FetchResult(null, $"No complete answer within {timeout.TotalSeconds:0.##} s (timed out).", FetchProblem.TimedOut);
    }

    private static async Task<FetchResult> Fetch(Uri uri, TimeSpan timeout, int maxBytes, CancellationToken cancel, CancellationToken limit)
    {
        try
        {
            for (int redirects = 0; ; redirects++)
            {
                using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, limit).ConfigureAwait(false);
                if (IsRedirect(response.StatusCode))
                {
                    var next = response.Headers.Location;
                    if (next != null && !next.IsAbsoluteUri) next = new Uri(uri, next);
                    if (next == null || !IsWebAddress(next.OriginalString, out _))
                        return new FetchResult(null, $"The server sent a redirect to '{next?.OriginalString}', which is not an http or https address; it was not followed.", FetchProblem.BadRedirect);
                    if (redirects >= MaxRedirects)
                        return new FetchResult(null, $"More than {MaxRedirects} redirects; the last pointed to {next}.", FetchProblem.BadRedirect);
                    uri = next;
                    continue;
                }
                if (!response.IsSuccessStatusCode)
                    return new FetchResult(null, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}", FetchProblem.HttpStatus);
                if (response.Content.Headers.ContentLength is long declared && declared > maxBytes)
                    return new FetchResult(null, $"The answer is larger than {Size(maxBytes)} ({declared} bytes).", FetchProblem.TooLarge);
                await using var stream = await response.Content.ReadAsStreamAsync(limit).ConfigureAwait(false);
                var buffer = new MemoryStream();
                var chunk = new byte[16 * 1024];
                while (true)
                {
                    int n = await stream.ReadAsync(chunk, limit).ConfigureAwait(false);
                    if (n == 0) break;
                    if (buffer.Length + n > maxBytes)
                        return new FetchResult(null, $"The answer is larger than {Size(maxBytes)}.", FetchProblem.TooLarge);
                    buffer.Write(chunk, 0, n);
                }
                return new FetchResult(buffer.ToArray(), null, FetchProblem.None);
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return new FetchResult(null, $"No complete answer within {timeout.TotalSeconds:0.##} s (timed out).", FetchProblem.TimedOut);
        }
        catch (OperationCanceledException)
        {
            return new FetchResult(null, "The request was cancelled.", FetchProblem.Cancelled);
        }
        catch (HttpRequestException e)
        {
            return new FetchResult(null, "Cannot reach the server: " + Describe(e), FetchProblem.Unreachable);
        }
        catch (Exception e)
        {
            // Whatever else the network stack throws (a malformed answer, a refused address) ends the fetch, never the game.
            return new FetchResult(null, $"The request failed: {e.Message}", FetchProblem.Unreachable);
        }
    }

    private static bool IsRedirect(HttpStatusCode code) =>
        code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
            or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    private static string Describe(HttpRequestException e) =>
        e.InnerException is SocketException s ? $"{e.Message} ({s.SocketErrorCode})" : e.Message;

    private static string Size(int bytes) => bytes >= 1024 * 1024 && bytes % (1024 * 1024) == 0
        ? $"{bytes / (1024 * 1024)} MB"
        : $"{bytes / 1024} KB";
}
