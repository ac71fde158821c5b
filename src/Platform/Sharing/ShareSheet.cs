using System.Numerics;
using Tubeshift.Engine;
using Tubeshift.Engine.Services;
using Tubeshift.Engine.UI;
using Tubeshift.Platform.Pictures;

namespace Tubeshift.Platform.Sharing;

/// <summary>One share as the sheet received it.</summary>
public sealed record SharedContent(IReadOnlyList<string> Files, string Subject, string Text);

/// <summary>
/// The share sheet, drawn by us over the game: the shared picture (the first attached PNG), the subject, the
/// text, a "Copy text" button that puts the text on the host's clipboard (or in the log when there is none) and
/// says on itself how that went, and Close. It takes every tap while open.
/// </summary>
public sealed class ShareSheet : IShareSheet
{
    private readonly GameEngine _engine;
    /// <summary>
    /// The files, subject and text form the draft of the next share; Show empties all three.
    /// </summary>
    private readonly List<string> _files = new();
    private readonly List<SharedContent> _shares = new();
    private string _subject = "";
    private string _text = "";
    /// <summary>
    /// Null until the first Show, then kept for later shares, so IsShowing has to allow for both
    /// null and a closed screen.
    /// </summary>
    private ShareSheetScreen? _screen;

    internal ShareSheet(GameEngine engine) => _engine = engine;

    public IReadOnlyList<SharedContent> Shares => _shares;
    public bool IsShowing => _screen?.Showing == true;

    /// <summary>Screen rectangles of the sheet's buttons while it is open (for tests and tools).</summary>
    public RectF? CopyButtonRect => IsShowing ? _screen!.CopyRect : null;
    public RectF? CloseButtonRect => IsShowing ? _screen!.CloseRect : null;

    /// <summary>What the copy button says now (it tells whether the text was copied).</summary>
    public string? CopyButtonLabel => IsShowing ? _screen!.CopyLabel : null;

    /// <summary>The screen rectangle the share text stands in while the sheet is open.</summary>
    public RectF? TextRect => IsShowing ? _screen!.TextRect : null;

    public const string CopyLabel = "Copy text", CopiedLabel = "Copied", NotCopiedLabel = "No clipboard";

    /// <summary>The picture on the open sheet, or null when the attachment could not be read as a PNG.</summary>
    public Texture? ShownPicture => IsShowing ? _screen!.Picture : null;

    public IShareSheet AddFile(string path)
    {
        // A null or empty path is dropped, so it never counts as a file in the share.
        if (!string.IsNullOrEmpty(path)) _files.Add(path);
        return this;
    }

    public IShareSheet SetSubject(string subject)
    {
        _subject = subject ?? "";
        return this;
    }

    public IShareSheet SetText(string text)
    {
        _text = text ?? "";
        return this;
    }

    public void Show()
    {
        // ToArray copies the list; without the copy, the Clear below would empty the recorded
        // share too.
        var share = new SharedContent(_files.ToArray(), _subject, _text);
        _files.Clear();
        _subject = _text = "";
        _shares.Add(share);
        _engine.Log.Info($"Share sheet: \"{share.Subject}\" with {share.Files.Count} file(s).");
        _screen ??= new ShareSheetScreen(_engine, CopyText);
        _screen.Open(share, LoadPicture(share));
    }

    /// <summary>A shared picture larger than this is not one the sheet can show.</summary>
    public const long MaxPictureBytes = 64 * 1024 * 1024;

    private Texture? LoadPicture(SharedContent share)
    {
        foreach (var path in share.Files)
        {
            var read = InputFile.Read(path, MaxPictureBytes);
            if (!read.Ok)
            {
                _engine.Log.Warning($"Share sheet: cannot read {path} ({read.Problem}).");
                continue;
            }
            var bytes = read.Bytes!;
            if (!PngCodec.LooksLikePng(bytes)) continue;
            if (PngCodec.TryDecode(bytes, out int w, out int h, out var pixels, out var error)) return new Texture("Shared Picture", w, h, pixels);
            _engine.Log.Warning($"Share sheet: {path} is not a readable picture ({error}).");
        }
        return null;
    }

    private bool CopyText(string text)
    {
        var clipboard = _engine.Services.Get<IClipboard>();
        if (clipboard != null && clipboard.SetText(text))
        {
            _engine.Log.Info("Share sheet: text copied to the clipboard.");
            return true;
        }
        _engine.Log.Info((clipboard == null ? "Share sheet: no clipboard; the text is: " : "Share sheet: the clipboard refused the text; it is: ") + text);
        return false;
    }
}

/// <summary>The sheet on screen: a panel rising from the bottom edge over a shade that takes every tap.</summary>
internal sealed class ShareSheetScreen
{
    private readonly SceneObject _root;
    private readonly UiImage _picture;
    private readonly UiText _subject;
    private readonly UiText _text;
    private readonly UiRect _copy;
    private readonly UiText _copyLabel;
    private readonly UiRect _close;
    private SharedContent? _current;

    public ShareSheetScreen(GameEngine engine, Func<string, bool> copy)
    {
        _root = OverlayUi.Canvas(engine, "Share Sheet", OverlayOrder.ShareSheet);
        OverlayUi.Image(OverlayUi.Fill(_root, "Share Shade"), OverlayUi.Shade);
        var panel = OverlayUi.Rect(_root, "Share Panel", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -1100), Vector2.Zero);
        OverlayUi.Image(panel, OverlayUi.Paper);
        var heading = OverlayUi.Rect(panel, "Share Heading", Vector2.Zero, new Vector2(1, 0), new Vector2(40, 30), new Vector2(-40, 120));
        OverlayUi.Text(heading, "Text", "Share", 56, OverlayUi.Ink, bold: true);
        var picture = OverlayUi.Rect(panel, "Share Picture", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-260, 140), new Vector2(260, 560));
        _picture = OverlayUi.Image(picture, Color.White, raycast: false);
        _picture.Kind = ImageKind.Preserve;
        var subject = OverlayUi.Rect(panel, "Share Subject", Vector2.Zero, new Vector2(1, 0), new Vector2(50, 580), new Vector2(-50, 660));
        _subject = OverlayUi.Text(subject, "Text", "", 44, OverlayUi.Ink, bold: true);
        var text = OverlayUi.Rect(panel, "Share Text", Vector2.Zero, new Vector2(1, 0), new Vector2(50, 670), new Vector2(-50, 840));
        _text = OverlayUi.Text(text, "Text", "", 38, OverlayUi.Ink);
        var copyBox = OverlayUi.Centered(panel, "Share Copy", new Vector2(0.5f, 1), new Vector2(-210, -110), new Vector2(380, 120));
        OverlayUi.Button(copyBox, Color.Hex("#4FA8FF"), ShareSheet.CopyLabel, 44, Color.White, () =>
        {
            if (_current != null) _copyLabel!.Text = copy(_current.Text) ? ShareSheet.CopiedLabel : ShareSheet.NotCopiedLabel;
        });
        _copyLabel = copyBox.Find("Label")!.GetComponent<UiText>()!;
        var closeBox = OverlayUi.Centered(panel, "Share Close", new Vector2(0.5f, 1), new Vector2(210, -110), new Vector2(380, 120));
        OverlayUi.Button(closeBox, Color.Hex("#6B6B7B"), "Close", 44, Color.White, Close);
        closeBox.AddComponent<UiBackTarget>();
        _copy = copyBox.GetComponent<UiRect>()!;
        _close = closeBox.GetComponent<UiRect>()!;
        _root.SetActive(false);
    }

    public bool Showing => _current != null;
    public RectF CopyRect => _copy.ScreenRect;
    public RectF CloseRect => _close.ScreenRect;
    public string CopyLabel => _copyLabel.Text;
    public RectF TextRect => _text.SceneObject.GetComponent<UiRect>()!.ScreenRect;
    public Texture? Picture { get; private set; }

    public void Open(SharedContent share, Texture? picture)
    {
        _current = share;
        Picture = picture;
        _picture.Sprite = picture != null ? new Sprite(picture) : null;
        _picture.Color = picture != null ? Color.White : Color.Hex("#D8D2C8");
        _subject.Text = share.Subject;
        // The link on a line of its own: it is one long word, broken only where it must be.
        _text.Text = share.Text.Replace(" https://", "\nhttps://", StringComparison.Ordinal).Replace(" http://", "\nhttp://", StringComparison.Ordinal);
        _copyLabel.Text = ShareSheet.CopyLabel;
        _root.SetActive(true);
    }

    private void Close()
    {
        // Clearing the share turns Showing false, and with it the button rectangles and picture
        // that ShareSheet reports become null. The scene objects are only deactivated, ready for
        // the next Open.
        _current = null;
        Picture = null;
        _root.SetActive(false);
    }
}
