using System.Globalization;
using Tubeshift.Engine;
using Tubeshift.Engine.Services;
using Tubeshift.Platform.Net;

namespace Tubeshift.Platform.Pictures;

/// <summary>
/// Downloads pictures over http and https into engine textures. Each download runs on its own, in parallel
/// with the others, with a time limit and a size limit; the picture is decoded off the main thread and the
/// result is handed over on the main thread. Only PNG pictures are read.
/// </summary>
public sealed class PictureDownloader : IPictureDownloader
{
    private readonly GameEngine _engine;
    private readonly PlatformSettings _settings;
    private int _counter;

    internal PictureDownloader(GameEngine engine, PlatformSettings settings)
    {
        _engine = engine;
        _settings = settings;
    }

    /// <summary>Downloads started and not finished yet.</summary>
    public int InFlight { get; private set; }

    public PictureDownload Download(string url)
    {
        var op = new Operation(url ?? "");
        if (!HttpFetch.IsWebAddress(url, out var uri))
        {
            // Refused before anything leaves the machine: file, ftp, data and relative addresses never reach a reader.
            op.Complete(null, $"Only http and https addresses can be downloaded: '{url}'.");
            return op;
        }
        InFlight++;
        string name = "download-" + (++_counter).ToString(CultureInfo.InvariantCulture);
        var timeout = _settings.DownloadTimeout;
        int max = _settings.DownloadMaxBytes;
        var cancel = op.Cancellation.Token;
        _ = Task.Run(async () =>
        {
            int w = 0, h = 0;
            uint[]? pixels = null;
            string? error;
            try
            {
                var result = await HttpFetch.GetAsync(uri!, timeout, max, cancel).ConfigureAwait(false);
                error = result.Error;
                if (result.Ok && PngCodec.TryDecode(result.Body!, out w, out h, out var decoded, out error)) pixels = decoded;
            }
            catch (Exception e)
            {
                error = $"The download failed: {e.GetType().Name}: {e.Message}";
            }
            _engine.MainThread.Post(() =>
            {
                InFlight--;
                _engine.Log.Info(pixels != null ? $"Picture download: {uri} finished ({w}x{h})." : $"Picture download: {uri} failed: {error}");
                if (op.Disposed) return;
                op.Complete(pixels != null ? new Texture(name, w, h, pixels) : null, error);
            });
        });
        return op;
    }

    private sealed class Operation : PictureDownload
    {
        public Operation(string url) : base(url) { }

        public readonly CancellationTokenSource Cancellation = new();
        public bool Disposed;

        public void Complete(Texture? texture, string? error) => Finish(texture, error);

        public override void Dispose()
        {
            if (Disposed) return;
            Disposed = true;
            // The worker may still be reading the token, so the source is cancelled but not disposed.
            if (!IsDone) Cancellation.Cancel();
        }
    }
}
