namespace Tubeshift.Engine.Services;

/// <summary>
/// One picture download: poll <see cref="ServiceOperation.IsDone"/>, then read <see cref="Error"/> or
/// <see cref="Texture"/>. Dispose releases it and cancels it when still running.
/// </summary>
public abstract class PictureDownload : ServiceOperation, IDisposable
{
    protected PictureDownload(string url) => Url = url;

    public string Url { get; }

    /// <summary>Why the download failed; null on success.</summary>
    public string? Error { get; private set; }

    public Texture? Texture { get; private set; }

    protected void Finish(Texture? texture, string? error)
    {
        Texture = error == null ? texture : null;
        Error = error ?? (texture == null ? "No picture was downloaded." : null);
        MarkDone();
    }

    public abstract void Dispose();
}

/// <summary>Downloads pictures from the web into textures; downloads run in parallel.</summary>
public interface IPictureDownloader
{
    PictureDownload Download(string url);
}
