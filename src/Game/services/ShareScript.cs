using System.Collections;
using Tubeshift.Engine;
using Tubeshift.Engine.Services;

namespace Tubeshift.Services;

/// <summary>Recommends the game: writes the promotional picture to a file and opens the share sheet with it and a store link.</summary>
public class ShareScript : Component
{
    public const string FileName = "shared img.png";
    public const string DefaultSubject = "Try Tubeshift, a colour-sorting puzzle";
    public const string DefaultText = "I've been sorting coloured balls into tubes in Tubeshift. It's free, have a go:";

    public Texture? imageToShare;

    /// <summary>Makes the picture when none is set, the first time the player shares: composing it costs time a scene being built should not wait for.</summary>
    internal Func<Texture>? imageSource;

    private Sequence? _sharing;
    private byte[]? _png;
    private Texture? _encoded;
    private int _encodedVersion;

    /// <summary>The share text: the invitation, then this game's store page on the web, which any browser opens.</summary>
    public static string ShareText => DefaultText + " " + StoreLinks.ThisAppOnTheWeb;

    public void ShareNormal()
    {
        // A second tap before the sheet opens would share twice.
        if (_sharing is { IsRunning: true }) return;
        _sharing = StartSequence(Share());
    }

    private IEnumerator Share()
    {
        yield return Wait.EndOfFrame;
        var path = Path.Combine(Engine.Platform.TemporaryCachePath, FileName);
        if (!WritePicture(path)) yield break;
        var sheet = Engine.Services.Get<IShareSheet>();
        if (sheet == null)
        {
            Log.Error("No share sheet on this platform.");
            yield break;
        }
        sheet.AddFile(path).SetSubject(DefaultSubject).SetText(ShareText).Show();
    }

    private bool WritePicture(string path)
    {
        var codec = Engine.Services.Get<IPngCodec>();
        imageToShare ??= imageSource?.Invoke();
        if (imageToShare == null || codec == null)
        {
            Log.Error(imageToShare == null ? "Nothing to share: no picture is set." : "No PNG encoder on this platform: nothing shared.");
            return false;
        }
        try
        {
            // The picture rarely changes, so its encoding is kept until it does.
            if (_png == null || !ReferenceEquals(_encoded, imageToShare) || _encodedVersion != imageToShare.Version)
            {
                _png = codec.Encode(imageToShare);
                _encoded = imageToShare;
                _encodedVersion = imageToShare.Version;
            }
            // A new file renamed into place: whatever stood at that name (a pipe would block) is replaced, not opened.
            var png = _png;
            var error = FileWrite.Atomically(path, s => s.Write(png));
            if (error == null) return true;
            Log.Error($"The picture to share could not be written to {path}: {error}");
            return false;
        }
        catch (Exception e)
        {
            // The encoder is a platform service: whatever it throws ends the share, not the game.
            Log.Error($"The picture to share could not be written to {path}: {e.Message}");
            return false;
        }
    }
}
