using System.Numerics;
using Tubeshift.Engine.Rendering;

namespace Tubeshift.Engine.UI;

/// <summary>Receives a click (press and release on the same widget) from the pointer dispatch.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick();
}

/// <summary>How a canvas turns the window into canvas units.</summary>
public enum CanvasScaleMode
{
    /// <summary>Blends matching the width and matching the height (<see cref="Canvas.MatchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight,

    /// <summary>
    /// The whole reference rectangle always fits: the canvas is the reference size in the window's tighter
    /// direction and longer in the other, so a layout made for the reference shape is never cut.
    /// </summary>
    Expand,
}

/// <summary>
/// A screen-space root drawn above the world. Its children are laid out in canvas units, which scale from
/// <see cref="ReferenceWidth"/> x <see cref="ReferenceHeight"/> to the window, matching width or height.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.MatchWidthOrHeight;

    public float ReferenceWidth { get; set; } = 1080;
    public float ReferenceHeight { get; set; } = 1920;

    /// <summary>0 matches the width, 1 the height, between blends the two.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            float sw = Engine.Screen.Width, sh = Engine.Screen.Height;
            // A minimised window has no area; a logarithm of zero would turn every rectangle into NaN.
            if (sw <= 0 || sh <= 0 || ReferenceWidth <= 0 || ReferenceHeight <= 0) return 1f;
            if (ScaleMode == CanvasScaleMode.Expand) return MathF.Min(sw / ReferenceWidth, sh / ReferenceHeight);
            float lw = MathF.Log2(sw / ReferenceWidth), lh = MathF.Log2(sh / ReferenceHeight);
            float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2, lw + (lh - lw) * match);
        }
    }

    /// <summary>The canvas's own rectangle in canvas units.</summary>
    public Vector2 Size => new(Engine.Screen.Width / ScaleFactor, Engine.Screen.Height / ScaleFactor);
}

/// <summary>Maps a rectangle's local canvas-unit coordinates to screen pixels (scale and offset per axis).</summary>
public readonly record struct UiAffine(Vector2 Scale, Vector2 Offset)
{
    public Vector2 Apply(Vector2 p) => p * Scale + Offset;
    public RectF Apply(RectF r) => new(r.X * Scale.X + Offset.X, r.Y * Scale.Y + Offset.Y, r.Width * Scale.X, r.Height * Scale.Y);
}

/// <summary>
/// A rectangle of the user interface, placed in its parent by anchors (fractions, (0, 0) top-left) and
/// offsets in canvas units. The object's local scale scales it about <see cref="Pivot"/>; its local position
/// moves it (y up).
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 OffsetMin { get; set; } = new(-50, -50);
    public Vector2 OffsetMax { get; set; } = new(50, 50);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>When set, a layout (grid, scroll content) owns this rectangle's position.</summary>
    public RectF? LayoutOverride { get; set; }

    /// <summary>Children outside this rectangle are clipped.</summary>
    public bool Clip { get; set; }

    public void SetCentered(Vector2 anchor, Vector2 center, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        OffsetMin = center - size * 0.5f;
        OffsetMax = center + size * 0.5f;
    }

    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(left, top);
        OffsetMax = new Vector2(-right, -bottom);
    }

    /// <summary>The rectangle in the parent's local canvas units.</summary>
    public RectF LocalRect(RectF parent)
    {
        if (LayoutOverride is { } o) return new RectF(parent.X + o.X, parent.Y + o.Y, o.Width, o.Height);
        float x0 = parent.X + parent.Width * AnchorMin.X + OffsetMin.X;
        float y0 = parent.Y + parent.Height * AnchorMin.Y + OffsetMin.Y;
        float x1 = parent.X + parent.Width * AnchorMax.X + OffsetMax.X;
        float y1 = parent.Y + parent.Height * AnchorMax.Y + OffsetMax.Y;
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The size beyond what the anchors span; setting it grows or shrinks the rectangle about its pivot.</summary>
    public Vector2 SizeDelta
    {
        get => OffsetMax - OffsetMin;
        set
        {
            var d = value - (OffsetMax - OffsetMin);
            OffsetMin -= d * Pivot;
            OffsetMax += d * (Vector2.One - Pivot);
        }
    }

    /// <summary>
    /// Sets the height in canvas units, keeping the pivot where it is (a top pivot keeps the top edge). Layouts
    /// use it to fit a content rectangle to its children.
    /// </summary>
    public void SetHeight(float height)
    {
        ResolveParent(out var parentLocal, out _);
        float d = height - LocalRect(parentLocal).Height;
        if (d == 0) return;
        OffsetMin = new Vector2(OffsetMin.X, OffsetMin.Y - d * Pivot.Y);
        OffsetMax = new Vector2(OffsetMax.X, OffsetMax.Y + d * (1 - Pivot.Y));
        if (LayoutOverride is { } o) LayoutOverride = o with { Y = o.Y - d * Pivot.Y, Height = height };
    }

    /// <summary>This rectangle in screen pixels, through every parent's scale.</summary>
    public RectF ScreenRect
    {
        get
        {
            Resolve(out var local, out var affine);
            return affine.Apply(local);
        }
    }

    /// <summary>This rectangle in canvas units, in the frame its children are laid out in (its own scale not applied).</summary>
    public RectF LocalArea
    {
        get
        {
            Resolve(out var local, out _);
            return local;
        }
    }

    /// <summary>
    /// Where this rectangle sits in <paramref name="parentLocal"/>, moved by the object's local position (y up)
    /// unless a layout owns it: a copy made at a world point must still land in its cell.
    /// </summary>
    internal RectF PlacedIn(RectF parentLocal)
    {
        var r = LocalRect(parentLocal);
        if (LayoutOverride != null) return r;
        var lp = SceneObject.LocalPosition;
        return new RectF(r.X + lp.X, r.Y - lp.Y, r.Width, r.Height);
    }

    /// <summary>
    /// The parent's frame: its rectangle and its mapping to the screen. Returns true when this rectangle is
    /// the canvas itself, which always covers the whole canvas.
    /// </summary>
    internal bool ResolveParent(out RectF parentLocal, out UiAffine parentAffine)
    {
        var parentRect = SceneObject.Parent?.GetComponent<UiRect>();
        if (parentRect != null)
        {
            parentRect.Resolve(out parentLocal, out parentAffine);
            return false;
        }
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        float s = canvas?.ScaleFactor ?? 1f;
        var size = canvas?.Size ?? new Vector2(Engine.Screen.Width, Engine.Screen.Height);
        parentLocal = new RectF(0, 0, size.X, size.Y);
        parentAffine = new UiAffine(new Vector2(s), Vector2.Zero);
        return canvas != null && canvas.SceneObject == SceneObject;
    }

    internal void Resolve(out RectF local, out UiAffine affine)
    {
        if (ResolveParent(out var parentLocal, out var parentAffine))
        {
            local = parentLocal;
            affine = parentAffine;
            return;
        }
        local = PlacedIn(parentLocal);
        affine = Compose(parentAffine, local, SceneObject.LocalScale);
    }

    internal UiAffine Compose(UiAffine parent, RectF local, Vector3 scale)
    {
        var pivot = new Vector2(local.X + local.Width * Pivot.X, local.Y + local.Height * Pivot.Y);
        var s = new Vector2(scale.X, scale.Y);
        // x_screen = parent(pivot + (x - pivot) * s)
        return new UiAffine(parent.Scale * s, parent.Scale * (pivot - pivot * s) + parent.Offset);
    }
}

/// <summary>Opacity and raycast blocking for a widget and its children; animations drive its alpha.</summary>
public sealed class UiGroup : Component, IAlphaTarget
{
    /// <summary>Multiplies the alpha of everything below, nested groups included.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Whether widgets under this group take clicks. A non-interactable subtree still blocks the world.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When off, presses pass through this subtree as if it were not there.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Base of drawn widgets.</summary>
public abstract class UiGraphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether a press on this widget is the interface's (and not the world's).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The button that named this graphic as its tinted graphic, if any.</summary>
    internal UiButton? TintedBy;

    /// <summary>Adds this graphic to <paramref name="list"/>; <paramref name="tint"/> carries the inherited alpha and any button tint.</summary>
    internal abstract void Emit(DrawList list, RectF screen, Color tint, float scale);
}

public enum ImageKind { Simple, Sliced, Preserve }

/// <summary>A sprite or a plain colour filling its rectangle.</summary>
public sealed class UiImage : UiGraphic
{
    public Sprite? Sprite { get; set; }
    public ImageKind Kind { get; set; } = ImageKind.Simple;

    /// <summary>Scale of nine-slice borders in canvas units per sprite pixel.</summary>
    public float BorderScale { get; set; } = 1f;

    /// <summary>A colour laid over a simple picture, as a layer of its own (a darkened backdrop, say).</summary>
    public Color Shade { get; set; } = Color.Clear;

    /// <summary>
    /// The picture with <see cref="Shade"/> already laid over it, drawn instead of both while the image shows
    /// fully opaque: one layer for the rasteriser instead of two. While it fades, both layers are drawn, so the
    /// blend stays the same at every step.
    /// </summary>
    public Sprite? ShadedSprite { get; set; }

    internal override void Emit(DrawList list, RectF r, Color tint, float scale)
    {
        var color = Color * tint;
        if (color.a <= 0.001f) return;
        if (Sprite == null) { list.AddScreenRect(r, color); return; }
        if (Shade.a > 0.001f && Kind == ImageKind.Simple)
        {
            if (ShadedSprite != null && color.a >= 1f)
            {
                list.AddScreenSprite(ShadedSprite, r, color);
                return;
            }
            list.AddScreenSprite(Sprite, r, color);
            var shade = Shade * tint;
            if (shade.a > 0.001f) list.AddScreenRect(r, shade);
            return;
        }
        if (Kind == ImageKind.Preserve)
        {
            float aspect = Sprite.Rect.Width / (float)Sprite.Rect.Height;
            float w = r.Width, h = r.Height;
            if (w <= 0 || h <= 0) return;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            list.AddScreenSprite(Sprite, new RectF(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h), color);
            return;
        }
        if (Kind == ImageKind.Simple || Sprite.Border == Vector4.Zero) { list.AddScreenSprite(Sprite, r, color); return; }
        EmitSliced(list, r, color, scale);
    }

    private void EmitSliced(DrawList list, RectF r, Color color, float scale)
    {
        var s = Sprite!;
        var b = s.Border; // left, bottom, right, top in pixels
        float k = BorderScale * scale;
        float l = b.X * k, rt = b.Z * k, t = b.W * k, bt = b.Y * k;
        float fit = Math.Min(1f, Math.Min(r.Width / Math.Max(1, l + rt), r.Height / Math.Max(1, t + bt)));
        l *= fit; rt *= fit; t *= fit; bt *= fit;
        var src = s.Rect;
        int sl = (int)b.X, sr = (int)b.Z, st = (int)b.W, sb = (int)b.Y;
        Span<float> dx = stackalloc float[] { r.X, r.X + l, r.Right - rt, r.Right };
        Span<float> dy = stackalloc float[] { r.Y, r.Y + t, r.Bottom - bt, r.Bottom };
        Span<int> sx = stackalloc int[] { src.X, src.X + sl, src.X + src.Width - sr, src.X + src.Width };
        Span<int> sy = stackalloc int[] { src.Y, src.Y + st, src.Y + src.Height - sb, src.Y + src.Height };
        for (int j = 0; j < 3; j++)
        for (int i = 0; i < 3; i++)
        {
            float w = dx[i + 1] - dx[i], h = dy[j + 1] - dy[j];
            int sw = sx[i + 1] - sx[i], sh = sy[j + 1] - sy[j];
            if (w <= 0 || h <= 0 || sw <= 0 || sh <= 0) continue;
            // A plain rectangle fills a white middle at a fraction of the rasteriser's cost of sampling it.
            if (i == 1 && j == 1 && s.WhiteCentre)
            {
                list.AddScreenRect(new RectF(dx[i], dy[j], w, h), color);
                continue;
            }
            ref var c = ref list.Add(DrawKind.Sprite, DrawSpace.Screen);
            c.Texture = s.Texture;
            c.Source = new RectI(sx[i], sy[j], sw, sh);
            c.Rect = new RectF(dx[i], dy[j], w, h);
            c.Color = color;
        }
    }
}

/// <summary>A line or block of text drawn with the system font.</summary>
public sealed class UiText : UiGraphic
{
    public UiText() => RaycastTarget = false;

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 48;
    public HAlign HAlign { get; set; } = HAlign.Center;
    public VAlign VAlign { get; set; } = VAlign.Middle;
    public bool Wrap { get; set; }
    public bool Bold { get; set; }

    internal override void Emit(DrawList list, RectF r, Color tint, float scale)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var color = Color * tint;
        if (color.a <= 0.001f) return;
        float size = FontSize * scale, grow = Engine.Ui.TextScale;
        if (grow > 1f) list.AddText(Text, r, size * grow, color, HAlign, VAlign, Wrap, Bold, minFontSize: size);
        else list.AddText(Text, r, size, color, HAlign, VAlign, Wrap, Bold);
    }
}

/// <summary>A clickable widget: listeners run on a press and release over it while it is interactable.</summary>
public sealed class UiButton : Component, IPointerClickHandler
{
    private readonly List<Action> _listeners = new();
    private UiGraphic? _targetGraphic;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted when pressed or disabled; when not set, every graphic on the button's own object.</summary>
    public UiGraphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (ReferenceEquals(_targetGraphic, value)) return;
            if (_targetGraphic is { } old && ReferenceEquals(old.TintedBy, this)) old.TintedBy = null;
            _targetGraphic = value;
            if (value is not null) value.TintedBy = this;
        }
    }

    public Color NormalTint { get; set; } = Color.White;
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.55f);
    public Color PressedTint { get; set; } = new(0.85f, 0.85f, 0.85f, 1f);

    internal bool Pressed;

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    /// <summary>The text label on this widget or its children.</summary>
    public UiText? Label => SceneObject.GetComponentInChildren<UiText>(includeInactive: true);

    public void OnPointerClick()
    {
        if (!Interactable) return;
        // A listener may change the list (a dialog re-binding itself), so run over a snapshot: a kept one, so a
        // click allocates nothing, unless a listener clicks this very button again.
        int n = _listeners.Count;
        var snapshot = _clicking || _snapshot.Length < n ? new Action[n] : _snapshot;
        if (!_clicking && snapshot.Length > _snapshot.Length) _snapshot = snapshot;
        _listeners.CopyTo(snapshot);
        bool outer = !_clicking;
        _clicking = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { snapshot[i](); }
                catch (Exception e) { Engine.Log.Exception(e, $"click handler of '{SceneObject.Name}'"); }
            }
        }
        finally
        {
            if (outer)
            {
                _clicking = false;
                Array.Clear(snapshot, 0, n);
            }
        }
    }

    private Action[] _snapshot = Array.Empty<Action>();
    private bool _clicking;

    internal Color CurrentTint => !Interactable ? DisabledTint : Pressed ? PressedTint : NormalTint;

    /// <summary>Whether this button tints <paramref name="g"/>.</summary>
    internal bool Tints(UiGraphic g) =>
        Enabled && !IsDestroyed && (_targetGraphic is null ? ReferenceEquals(g.SceneObject, SceneObject) : ReferenceEquals(_targetGraphic, g));
}

/// <summary>A click handler that may ask not to be drawn raised under the pointer (it still takes the click).</summary>
public interface IHoverRaise
{
    bool RaisesOnHover { get; }
}

/// <summary>
/// A way back for the Esc key: when Esc is pressed and a press at this rectangle's centre would reach it (nothing
/// drawn over it), its action runs, or, with no action, the button on the same object is clicked. Of several
/// reachable targets the one drawn on top acts.
/// </summary>
public sealed class UiBackTarget : Component
{
    /// <summary>What going back does; null clicks the button on this object.</summary>
    public Action? Action { get; set; }

    /// <summary>Enter acts too (a full-screen ad's close button).</summary>
    public bool AlsoOnEnter { get; set; }

    internal void Back()
    {
        if (Action != null) { Action(); return; }
        var button = GetComponent<UiButton>();
        if (button != null && button.Interactable) button.OnPointerClick();
    }
}
