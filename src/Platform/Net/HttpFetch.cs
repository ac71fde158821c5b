using System.Net;
using System.Net.Sockets;

namespace Tubeshift.Platform.Net;

/// <summary>The outcome of one bounded download: the body, or a readable reason why there is none.</summary>
internal readonly record struct FetchResult(byte[]? Body, string? Error, FetchProblem Problem)
{
    public bool Ok => Error == null;
}

internal enum FetchProblem { None, HttpStatus, TooLarge, TimedOut, Unreachable, Cancelled }

/// <summary>
/// GET requests with a time limit and a size limit, for the services that read from the web. The body is read
/// only up to the limit, so a huge or endless answer costs at most that much memory.
/// </summary>
internal static class HttpFetch
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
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

    public static async Task<FetchResult> GetAsync(Uri uri, TimeSpan timeout, int maxBytes, CancellationToken cancel)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(timeout);
        try
        {
            using var response = await Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return new FetchResult(null, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}", FetchProblem.HttpStatus);
            if (response.Content.Headers.ContentLength is long declared && declared > maxBytes)
                return new FetchResult(null, $"The answer is larger than {Size(maxBytes)} ({declared} bytes).", FetchProblem.TooLarge);
            await using var stream = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            while (true)
            {
                int n = await stream.ReadAsync(chunk, limit.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (buffer.Length + n > maxBytes)
                    return new FetchResult(null, $"The answer is larger than {Size(maxBytes)}.", FetchProblem.TooLarge);
                buffer.Write(chunk, 0, n);
            }
            return new FetchResult(buffer.ToArray(), null, FetchProblem.None);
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
        catch (Exception e) when (e is IOException or SocketException)
        {
            return new FetchResult(null, "The connection failed: " + e.Message, FetchProblem.Unreachable);
        }
    }

    private static string Describe(HttpRequestException e) =>
        e.InnerException is SocketException s ? $"{e.Message} ({s.SocketErrorCode})" : e.Message;

    private static string Size(int bytes) => bytes >= 1024 * 1024 && bytes % (1024 * 1024) == 0
        ? $"{bytes / (1024 * 1024)} MB"
        : $"{bytes / 1024} KB";
}
