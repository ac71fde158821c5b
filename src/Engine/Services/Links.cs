namespace Tubeshift.Engine.Services;

/// <summary>Opens links in the system's browser; looked up in the service registry like every other service.</summary>
public interface ILinkOpener
{
    bool Open(Uri uri);
}

/// <summary>Opening a link given as text.</summary>
public static class LinkOpenerExtensions
{
    /// <summary>Opens <paramref name="url"/>; false when it is not a valid address or the opener refuses it.</summary>
    public static bool Open(this ILinkOpener opener, string? url) =>
        !string.IsNullOrWhiteSpace(url) && Uri.TryCreate(url, UriKind.RelativeOrAbsolute, out var uri) && opener.Open(uri);
}
