using System.Numerics;
using Tubeshift.Engine.Rendering;

namespace Tubeshift.Engine.UI;

/// <summary>
/// A vertical scroll bar on its track's rectangle. <see cref="Value"/> 1 shows the top and 0 the bottom; values
/// outside 0..1 are kept as set (a view may be asked to overscroll) while the handle stays on the track.
/// </summary>
public sealed class UiScrollbar : Component, IScrollHandler
{
    private float _value = 1f;
    private float _size = 0.2f;

    /// <summary>The handle's rectangle; its parent's rectangle is the area it slides in (the track itself, usually).</summary>
    public UiRect? Handle { get; set; }

    /// <summary>Shortest handle in canvas units, so a long list keeps a handle that can be grabbed.</summary>
    public float MinHandleLength { get; set; } = 40f;

    /// <summary>Value change per wheel notch over the bar.</summary>
    public float WheelStep { get; set; } = 0.05f;

    /// <summary>Raised when the value changes, by code or by the player; not by <see cref="SetValueWithoutNotify"/>.</summary>
    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set
        {
            if (!SetValueWithoutNotify(value)) return;
            ValueChanged?.Invoke(_value);
        }
    }

    /// <summary>The visible fraction of the content, 0..1; sets the handle's length.</summary>
    public float Size
    {
        get => _size;
        set
        {
            _size = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
            PlaceHandle();
        }
    }

    /// <summary>Moves the handle without raising <see cref="ValueChanged"/>; returns whether the value changed.</summary>
    public bool SetValueWithoutNotify(float value)
    {
        if (!float.IsFinite(value) || value == _value) return false;
        _value = value;
        PlaceHandle();
        return true;
    }

    protected internal override void LateUpdate() => PlaceHandle();

    /// <summary>Puts the handle where the value and size say; runs every frame so a resized track follows.</summary>
    public void PlaceHandle()
    {
        if (!SlidingArea(out var handle, out var area, out _)) return;
        float length = HandleLength(area.Height);
        float top = (1f - Math.Clamp(_value, 0f, 1f)) * (area.Height - length);
        handle.LayoutOverride = new RectF(0, top, area.Width, length);
    }

    public void OnDrag(Vector2 screenDelta)
    {
        if (!SlidingArea(out _, out var area, out var affine) || affine.Scale.Y == 0) return;
        float travel = area.Height - HandleLength(area.Height);
        if (travel <= 0) return;
        // Dragging down moves towards the bottom, which is value 0.
        UserSet(_value - screenDelta.Y / affine.Scale.Y / travel);
    }

    public void OnScroll(float notches) => UserSet(_value + notches * WheelStep);

    /// <summary>A change by the player: clamped to 0..1, but never snapping back from an overscroll set by code.</summary>
    private void UserSet(float value) => Value = Math.Clamp(value, Math.Min(0f, _value), Math.Max(1f, _value));

    private float HandleLength(float areaHeight) => Math.Clamp(_size * areaHeight, Math.Min(MinHandleLength, areaHeight), Math.Max(0, areaHeight));

    private bool SlidingArea(out UiRect handle, out RectF area, out UiAffine affine)
    {
        handle = Handle!;
        area = default;
        affine = default;
        if (!Handle.Alive()) return false;
        var parent = Handle.SceneObject.Parent?.GetComponent<UiRect>();
        if (parent == null) return false;
        parent.Resolve(out area, out affine);
        return true;
    }
}

/// <summary>
/// A vertically scrolling view. The content rectangle is a child of the viewport (the rectangle that clips it)
/// and hangs from the viewport's top; <see cref="Value"/> 1 shows the content's top and 0 its bottom. The player
/// scrolls by dragging or with the wheel, within 0..1; code may set any value, and a value above 1 shows space
/// above the first row (below 0, below the last). A bound scroll bar follows the view and moves it.
/// </summary>
public sealed class UiScrollView : Component, IScrollHandler
{
    private readonly Action<float> _onBarChanged;
    private UiScrollbar? _scrollbar;
    private float _value = 1f;

    public UiScrollView() => _onBarChanged = OnBarChanged;

    /// <summary>The scrolled rectangle; its parent's rectangle is the viewport.</summary>
    public UiRect? Content { get; set; }

    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 120f;

    /// <summary>Raised when the value changes, by code, the player or the bound bar.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>The bar bound to this view in both directions.</summary>
    public UiScrollbar? Scrollbar
    {
        get => _scrollbar;
        set
        {
            if (ReferenceEquals(_scrollbar, value)) return;
            if (_scrollbar is not null) _scrollbar.ValueChanged -= _onBarChanged;
            _scrollbar = value;
            if (value is null) return;
            value.ValueChanged += _onBarChanged;
            value.SetValueWithoutNotify(_value);
        }
    }

    public float Value
    {
        get => _value;
        set
        {
            if (!float.IsFinite(value) || value == _value) return;
            _value = value;
            Place();
            _scrollbar?.SetValueWithoutNotify(value);
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>Height of the content that lies beyond the viewport, in canvas units (0 when it all fits).</summary>
    public float ScrollRange => Measure(out var viewport, out var content) ? Math.Max(0, content.Height - viewport.Height) : 0;

    /// <summary>How far the content's top sits above the viewport's top, in canvas units (negative when overscrolled above).</summary>
    public float ScrollOffset => (1f - _value) * ScrollRange;

    protected internal override void LateUpdate() => Refresh();

    /// <summary>Lays out the content, places it for the current value and sizes the bar's handle.</summary>
    public void Refresh()
    {
        if (!Content.Alive()) return;
        var layout = Content.GetComponent<UiLayout>();
        if (layout != null && layout.IsActiveAndEnabled) layout.Apply();
        Place();
        if (_scrollbar.Alive() && Measure(out var viewport, out var content))
            _scrollbar.Size = content.Height > 0 ? viewport.Height / content.Height : 1f;
    }

    public void OnDrag(Vector2 screenDelta)
    {
        if (!Content.Alive()) return;
        var viewportRect = Content.SceneObject.Parent?.GetComponent<UiRect>();
        if (viewportRect == null) return;
        viewportRect.Resolve(out _, out var affine);
        if (affine.Scale.Y == 0) return;
        ScrollBy(screenDelta.Y / affine.Scale.Y);
    }

    /// <summary>A positive notch (wheel turned away from the player) moves towards the top.</summary>
    public void OnScroll(float notches) => ScrollBy(notches * WheelStep);

    /// <summary>Moves the content down by <paramref name="canvasUnits"/> (up when negative), as the player's finger does.</summary>
    public void ScrollBy(float canvasUnits)
    {
        float range = ScrollRange;
        if (range <= 0) return;
        // Like the bar: clamped to 0..1, but an overscroll set by code is not snapped back by the first touch.
        float v = _value + canvasUnits / range;
        Value = Math.Clamp(v, Math.Min(0f, _value), Math.Max(1f, _value));
    }

    private void OnBarChanged(float value) => Value = value;

    /// <summary>The viewport and the content's unscrolled rectangle, both in the viewport's frame.</summary>
    private bool Measure(out RectF viewport, out RectF content)
    {
        viewport = content = default;
        if (!Content.Alive()) return false;
        var viewportRect = Content.SceneObject.Parent?.GetComponent<UiRect>();
        if (viewportRect == null) return false;
        viewportRect.Resolve(out viewport, out _);
        content = Content.LocalRect(viewport);
        return true;
    }

    private void Place()
    {
        if (!Measure(out var viewport, out var content)) return;
        float offset = (1f - _value) * Math.Max(0, content.Height - viewport.Height);
        // The drawn top is the unscrolled top minus the local position (y up); put it offset above the viewport's top.
        var o = Content!.SceneObject;
        var lp = o.LocalPosition;
        o.LocalPosition = new Vector3(lp.X, content.Y - viewport.Y + offset, lp.Z);
    }
}
