using System.Numerics;
using Tubeshift.Engine;
using Tubeshift.Engine.Services;
using Tubeshift.Engine.UI;

namespace Tubeshift.Platform.Ads;

/// <summary>A banner strip the width of the screen, drawn above everything on a surviving canvas of its own.</summary>
internal sealed class HouseBannerView : IBannerView
{
    /// <summary>Height of the strip in canvas units (about 50 device points on a phone).</summary>
    public const float HeightUnits = 150f;

    private readonly AdNetwork _network;
    private readonly SceneObject _root;
    private readonly SceneObject _strip;
    /// <summary>
    /// Null until a load succeeds. A later failed load leaves it alone, so the earlier ad stays up.
    /// </summary>
    private ResponseInfo? _info;
    /// <summary>
    /// Starts false, so a loaded banner appears without a call to Show. Hide called before the
    /// answer arrives keeps it off screen.
    /// </summary>
    private bool _hidden;
    /// <summary>
    /// Set by each successful load and cleared when the strip is first visible, so hiding and
    /// showing again adds no second impression.
    /// </summary>
    private bool _impressionDue;
    private bool _released;

    public HouseBannerView(AdNetwork network, string unitId, BannerPosition position)
    {
        _network = network;
        UnitId = unitId;
        _root = OverlayUi.Canvas(network.Engine, "Ad Banner", OverlayOrder.Banner);
        bool top = position == BannerPosition.Top;
        _strip = OverlayUi.Rect(_root, "Ad Banner Strip",
            new Vector2(0, top ? 0 : 1), new Vector2(1, top ? 0 : 1),
            new Vector2(0, top ? 0 : -HeightUnits), new Vector2(0, top ? HeightUnits : 0));
        OverlayUi.Image(_strip, Color.White, HouseArt.Banner);
        _strip.AddComponent<UiButton>().AddListener(OnClick);
        // An ad is for the pointer: the keys' and controller's focus passes it by.
        _strip.AddComponent<UiFocusable>().Skip = true;
        var textBox = OverlayUi.Rect(_strip, "Ad Banner Message", Vector2.Zero, Vector2.One, new Vector2(170, 0), new Vector2(-20, 0));
        // One line, shrunk to the strip's width like the other one-line texts: wrapped, larger text put a word on a squeezed second line.
        OverlayUi.Text(textBox, "Ad Banner Text", "Tubeshift \u2014 more puzzles coming soon", 46, OverlayUi.Ink, bold: true).Wrap = false;
        var badgeBox = OverlayUi.Rect(_strip, "Ad Banner Badge", new Vector2(0, 0), new Vector2(0, 0), new Vector2(12, 12), new Vector2(152, 56));
        OverlayUi.Image(badgeBox, OverlayUi.Ink, raycast: false);
        OverlayUi.Text(badgeBox, "Ad Banner Badge Text", AdUnitIds.IsTestUnit(unitId) ? "Test Ad" : "Ad", 28, Color.White, bold: true);
        _strip.SetActive(false);
    }

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;

    public string UnitId { get; }

    public bool IsReleased => _released;

    /// <summary>Whether the strip is on screen now.</summary>
    public bool IsVisible => !_released && _strip.ActiveSelf;

    /// <summary>
    /// At a scale factor of 2 the strip is 300 pixels high; without a canvas the factor counts as
    /// 1.
    /// </summary>
    public float HeightInPixels => HeightUnits * (_root.GetComponent<Canvas>()?.ScaleFactor ?? 1f);

    public void Load(AdRequest request)
    {
        if (_released)
        {
            _network.Engine.Log.Warning("Ad network: a load was asked of a banner view that was already destroyed.");
            return;
        }
        _network.Serve(UnitId, (info, error) =>
        {
            // The answer comes after a delay, and the view may have been destroyed meanwhile; its
            // root is then gone, so the answer is dropped.
            if (_released) return;
            if (error != null)
            {
                OnBannerAdLoadFailed?.Invoke(error);
                return;
            }
            _info = info;
            _impressionDue = true;
            // Raised before Refresh, so a handler that calls Hide stops the strip from appearing
            // and keeps its impression due.
            OnBannerAdLoaded?.Invoke();
            Refresh();
        });
    }

    public void Show()
    {
        if (_released) return;
        _hidden = false;
        Refresh();
    }

    public void Hide()
    {
        if (_released) return;
        _hidden = true;
        Refresh();
    }

    public void Destroy()
    {
        if (!_network.Release(this, "a banner view")) return;
        _released = true;
        _network.Engine.Destroy(_root);
    }

    public ResponseInfo? GetResponseInfo() => _info;

    private void Refresh()
    {
        bool visible = !_hidden && _info != null;
        _strip.SetActive(visible);
        // An ad loaded while hidden keeps its impression pending until Show brings the strip up.
        if (!visible || !_impressionDue) return;
        _impressionDue = false;
        var value = _network.Value(_network.Settings.BannerValueMicros);
        _network.Post(() =>
        {
            OnAdImpressionRecorded?.Invoke();
            OnAdPaid?.Invoke(value);
        });
    }

    private void OnClick()
    {
        // The click is reported even when a full-screen ad already holds the surface; only the
        // landing page is skipped then.
        _network.Post(() => OnAdClicked?.Invoke());
        // A tapped banner opens its landing page over the game, as a real one opens a browser.
        if (_network.IsFullScreenAdShowing) return;
        // No click callback is passed, since the tap on the strip has already been reported.
        _network.Screen.Present(this, FullScreenKind.BannerPage, UnitId, onClosed: () => OnAdFullScreenContentClosed?.Invoke(), onClicked: null);
        _network.Post(() => OnAdFullScreenContentOpened?.Invoke());
    }

}
