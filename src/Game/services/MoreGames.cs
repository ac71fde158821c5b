using System.Collections;
using Tubeshift.Engine;
using Tubeshift.Engine.Services;
using Tubeshift.Engine.UI;
using Tubeshift.Runtime;

namespace Tubeshift.Services;

/// <summary>One entry of the more-games list: shows a game's icon and name and opens its store page when tapped.</summary>
public class MoreGames : Component
{
    /// <summary>Where an entry leads before it is given a game: the store's front page.</summary>
    public const string PlaceholderLink = "https://play.google.com/store/apps";

    private string direccionUrl = PlaceholderLink;
    private string game_name = "";

    public UiImage? IconImage;
    public UiText? nameText;

    private PictureDownload? _download;
    private Sequence? _waiting;

    public string Link => direccionUrl;
    public string GameName => game_name;

    /// <summary>Whether the icon download has finished (or never started).</summary>
    public bool IconSettled => _download == null;

    public void Init(CrossPromoItem.Item i)
    {
        direccionUrl = i.urlPlayStore ?? "";
        game_name = i.game ?? "";
        StartIconDownload(i.urlIcon ?? "");
        if (nameText != null) nameText.Text = game_name;
    }

    public void Init(string name, string url, Sprite s)
    {
        direccionUrl = url;
        game_name = name;
        ShowIcon(s);
        if (nameText != null) nameText.Text = game_name;
    }

    public void AbrirUrl()
    {
        StoreLinks.Open(direccionUrl);
        Managers.Get<FirebaseEvents>()?.ShowCrosspromo(game_name);
    }

    private void StartIconDownload(string url)
    {
        var downloader = Engine.Services.Get<IPictureDownloader>();
        if (downloader == null)
        {
            Log.Error("No picture downloader: the icon of " + game_name + " stays as it is.");
            return;
        }
        _download?.Dispose();
        _download = downloader.Download(url);
        _waiting = StartSequence(AwaitIcon(_download));
    }

    private IEnumerator AwaitIcon(PictureDownload download)
    {
        while (!download.IsDone) yield return null;
        if (!ReferenceEquals(download, _download)) yield break;
        _download = null;
        try
        {
            if (download.Error != null) Log.Error(download.Error);
            else if (download.Texture != null) ShowIcon(new Sprite(download.Texture));
        }
        finally { download.Dispose(); }
    }

    private void ShowIcon(Sprite s)
    {
        if (IconImage == null) return;
        IconImage.Sprite = s;
        IconImage.Color = Color.White;
    }

    protected override void OnEnable()
    {
        // Closing the window stops its sequences; an icon still on its way is awaited again when it reopens.
        if (_download != null && (_waiting == null || !_waiting.IsRunning)) _waiting = StartSequence(AwaitIcon(_download));
    }

    protected override void OnDestroy()
    {
        _download?.Dispose();
        _download = null;
    }
}
