using System.Numerics;
using Tubeshift.Engine.Rendering;

namespace Tubeshift.Engine.UI;

/// <summary>Receives pointer drags and wheel turns that start over it (scrolling views).</summary>
public interface IScrollHandler
{
    /// <summary>Pointer moved by <paramref name="screenDelta"/> pixels while held after pressing on this widget.</summary>
    void OnDrag(Vector2 screenDelta);

    /// <summary>Wheel turned by <paramref name="notches"/> while the pointer is over this widget; positive is away from the user.</summary>
    void OnScroll(float notches);
}

/// <summary>
/// Draws every canvas (by sort order, then hierarchy order) and routes the pointer: a press that lands on a
/// raycast target is the interface's and never reaches the world; the click fires on release over the same
/// handler, unless the press turned into a drag.
/// </summary>
public sealed class UiSystem
{
    /// <summary>Pixels the pointer may wander from the press before the press becomes a drag.</summary>
    public const float DragThreshold = 12f;

    /// <summary>A clickable widget under the pointer is drawn this much larger (raised), and pressed this much smaller.</summary>
    public const float HoverScale = 1.06f, PressScale = 0.95f;

    private readonly GameEngine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiBackTarget> _backTargets = new();
    private Component? _pressedHandler;
    private Component? _hovered;
    private Component? _dragTarget;
    private Vector2 _pressPosition;
    private Vector2 _lastPointer;
    private bool _dragging;

    // Hit-test state for one traversal.
    private Vector2 _hitPoint;
    private UiGraphic? _hit;
    private bool _hitInteractable;

    internal UiSystem(GameEngine engine)
    {
        _engine = engine;
        Focus = new UiFocus(this);
    }

    internal GameEngine Engine => _engine;

    /// <summary>
    /// Every text is asked for this much larger (the player's larger-text setting); where the larger size would
    /// not fit its rectangle the host draws it as large as fits, never below its own size.
    /// </summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>The keyboard and gamepad focus.</summary>
    public UiFocus Focus { get; }

    /// <summary>The root canvases, in drawing order.</summary>
    internal List<Canvas> CanvasesInOrder()
    {
        SortCanvases();
        _rootCanvases.Clear();
        for (int i = 0; i < _canvases.Count; i++)
            if (IsRootCanvas(_canvases[i])) _rootCanvases.Add(_canvases[i]);
        return _rootCanvases;
    }

    private readonly List<Canvas> _rootCanvases = new();

    /// <summary>Whether the current press has turned into a drag.</summary>
    public bool Dragging => _dragging;

    /// <summary>The click handler under the pointer that would take a click now, if any.</summary>
    public Component? Hovered => _hovered;

    internal void OnComponentAwake(Component c)
    {
        if (c is Canvas canvas) _canvases.Add(canvas);
        else if (c is UiBackTarget back) _backTargets.Add(back);
    }

    internal void Compact()
    {
        _canvases.RemoveAll(static c => c.IsDestroyed);
        _backTargets.RemoveAll(static b => b.IsDestroyed);
    }

    /// <summary>The topmost raycast target at a screen point, or null.</summary>
    public UiGraphic? HitTest(Vector2 screen) => HitTest(screen, out _);

    /// <summary>
    /// The topmost raycast target at a screen point, or null; <paramref name="interactable"/> tells whether it
    /// may take clicks (no non-interactable group above it).
    /// </summary>
    public UiGraphic? HitTest(Vector2 screen, out bool interactable)
    {
        _hitPoint = screen;
        _hit = null;
        _hitInteractable = false;
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!IsRootCanvas(c)) continue;
            RootFrame(c, out var local, out var affine);
            HitNode(c.SceneObject, local, affine, default, false, true);
        }
        interactable = _hitInteractable;
        return _hit;
    }

    private void HitNode(SceneObject o, RectF local, UiAffine affine, RectF clip, bool clipped, bool interactable)
    {
        if (!o.ActiveInHierarchy) return;
        var group = o.GetComponent<UiGroup>();
        if (group != null && group.Enabled)
        {
            if (!group.BlocksRaycasts) return;
            if (!group.Interactable) interactable = false;
        }
        var screen = affine.Apply(local);
        if (screen.Contains(_hitPoint) && (!clipped || clip.Contains(_hitPoint)))
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UiGraphic g && g.RaycastTarget && g.Enabled && !g.IsDestroyed)
                {
                    // Later in the traversal means drawn later, so on top.
                    _hit = g;
                    _hitInteractable = interactable;
                    break;
                }
        }
        var rect = o.GetComponent<UiRect>();
        if (rect != null && rect.Clip)
        {
            clip = clipped ? clip.Intersect(screen) : screen;
            clipped = true;
            if (!clip.Contains(_hitPoint)) return;
        }
        for (int i = 0; i < o.ChildCount; i++)
        {
            var child = o.GetChild(i);
            var cr = child.GetComponent<UiRect>();
            if (cr == null || !child.ActiveInHierarchy) continue;
            var cl = cr.PlacedIn(local);
            HitNode(child, cl, cr.Compose(affine, cl, child.LocalScale), clip, clipped, interactable);
        }
    }

    internal void ProcessPointer(InputState input)
    {
        var pointer = input.PointerPosition;
        if (input.RawPointerDown)
        {
            ReleasePressed();
            _pressPosition = _lastPointer = pointer;
            _dragging = false;
            _dragTarget = null;
            var hit = HitTest(pointer, out bool interactable);
            if (hit != null)
            {
                input.ConsumePress();
                _pressedHandler = interactable ? FindClickHandler(hit.SceneObject) : null;
                _dragTarget = FindScrollHandler(hit.SceneObject);
                if (_pressedHandler is UiButton b) b.Pressed = true;
            }
        }
        else if ((input.PointerHeld || input.PointerUp) && _dragTarget != null)
        {
            // A release counts too: a flick may move and lift within one frame.
            if (!_dragging && Vector2.Distance(pointer, _pressPosition) > DragThreshold)
            {
                _dragging = true;
                ReleasePressed();
                // The movement up to the threshold belongs to the drag, so the content keeps up with the finger.
                _lastPointer = _pressPosition;
            }
            var delta = pointer - _lastPointer;
            if (_dragging && delta != Vector2.Zero && _dragTarget.Alive())
            {
                try { ((IScrollHandler)_dragTarget).OnDrag(delta); }
                catch (Exception e) { _engine.Log.Exception(e, $"drag on '{_dragTarget.SceneObject.Name}'"); }
            }
        }
        _lastPointer = pointer;

        if (input.ScrollDelta != 0)
        {
            var hit = HitTest(pointer);
            var target = hit == null ? null : FindScrollHandler(hit.SceneObject);
            if (target != null)
            {
                try { ((IScrollHandler)target).OnScroll(input.ScrollDelta); }
                catch (Exception e) { _engine.Log.Exception(e, $"wheel on '{target.SceneObject.Name}'"); }
            }
        }

        if (input.PointerUp)
        {
            var handler = _pressedHandler;
            ReleasePressed();
            if (handler != null && !_dragging && handler.Alive())
            {
                var hit = HitTest(pointer, out bool interactable);
                if (hit != null && interactable && ReferenceEquals(FindClickHandler(hit.SceneObject), handler))
                {
                    Focus.OnClicked(handler);
                    try { ((IPointerClickHandler)handler).OnPointerClick(); }
                    catch (Exception e) { _engine.Log.Exception(e, $"click on '{handler.SceneObject.Name}'"); }
                }
            }
            _dragTarget = null;
            _dragging = false;
        }
        UpdateHover(input);
    }

    /// <summary>What the pointer rests on: drawn raised, and a hand for the host while it would take a click.</summary>
    private void UpdateHover(InputState input)
    {
        var hit = HitTest(input.PointerPosition, out bool interactable);
        input.PointerOverUi = hit != null;
        var handler = hit != null && interactable && !_dragging ? FindClickHandler(hit.SceneObject) : null;
        if (handler is UiButton { Interactable: false }) handler = null;
        _hovered = handler;
        if (handler != null) input.MarkPointerOverClickable();
    }

    /// <summary>
    /// Clicks <paramref name="button"/> as a pointer would, if a press at its centre would reach it now (nothing
    /// drawn over it, interactable): keys that stand for a button go through the same rules as a click.
    /// </summary>
    public bool TryClick(UiButton button) => TryClickHandler(button);

    /// <summary>As <see cref="TryClick(UiButton)"/>, for any click handler (a level tile).</summary>
    public bool TryClickHandler(Component handler)
    {
        if (!handler.Alive() || !handler.IsActiveAndEnabled || handler is not IPointerClickHandler click) return false;
        if (handler is UiButton { Interactable: false }) return false;
        var rect = handler.GetComponent<UiRect>();
        if (rect == null) return false;
        var hit = HitTest(rect.ScreenRect.Center, out bool interactable);
        if (hit == null || !interactable || !ReferenceEquals(FindClickHandler(hit.SceneObject), handler)) return false;
        click.OnPointerClick();
        return true;
    }

    /// <summary>
    /// Esc (or Enter, for targets that take it) goes back one step: the back target on top of everything
    /// else that a press could reach acts, and the key is used up.
    /// </summary>
    internal void ProcessBackKeys(InputState input)
    {
        // The controller's B goes back as Esc does.
        bool esc = input.KeyDown(Key.Escape, KeyModifiers.None) || input.PadDown(PadButton.B), enter = input.KeyDown(Key.Enter, KeyModifiers.None);
        if ((!esc && !enter) || _backTargets.Count == 0) return;
        UiBackTarget? best = null;
        int bestSerial = -1;
        for (int i = 0; i < _backTargets.Count; i++)
        {
            var t = _backTargets[i];
            if (t.IsDestroyed || !t.IsActiveAndEnabled || (!esc && !t.AlsoOnEnter)) continue;
            var rect = t.GetComponent<UiRect>();
            if (rect == null) continue;
            var hit = HitTest(rect.ScreenRect.Center, out _);
            if (hit == null || !IsWithin(hit.SceneObject, t.SceneObject)) continue;
            int order = DrawOrderOf(t.SceneObject);
            if (order <= bestSerial) continue;
            best = t;
            bestSerial = order;
        }
        if (best == null) return;
        if (esc)
        {
            input.ConsumeKey(Key.Escape);
            input.ConsumePad(PadButton.B);
        }
        else input.ConsumeKey(Key.Enter);
        try { best.Back(); }
        catch (Exception e) { _engine.Log.Exception(e, $"back key on '{best.SceneObject.Name}'"); }
    }

    /// <summary>Where <paramref name="target"/> comes in the drawing of the user interface (later is on top), or -1.</summary>
    internal int DrawOrderOf(SceneObject target)
    {
        int n = 0;
        var canvases = CanvasesInOrder();
        for (int i = 0; i < canvases.Count; i++)
            if (Count(canvases[i].SceneObject, target, ref n)) return n;
        return -1;

        static bool Count(SceneObject o, SceneObject target, ref int n)
        {
            n++;
            if (ReferenceEquals(o, target)) return true;
            for (int i = 0; i < o.ChildCount; i++)
                if (Count(o.GetChild(i), target, ref n)) return true;
            return false;
        }
    }

    internal static bool IsWithin(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    private void ReleasePressed()
    {
        if (_pressedHandler is UiButton b) b.Pressed = false;
        _pressedHandler = null;
    }

    private static Component? FindClickHandler(SceneObject o) => FindHandler<IPointerClickHandler>(o);

    internal static Component? FindClickHandlerFor(SceneObject o) => FindClickHandler(o);

    /// <summary>The enabled click handler on the object itself, if any.</summary>
    internal static Component? FindClickHandlerOn(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IPointerClickHandler && !comps[i].IsDestroyed && comps[i].Enabled) return comps[i];
        return null;
    }

    private static Component? FindScrollHandler(SceneObject o) => FindHandler<IScrollHandler>(o);

    /// <summary>The nearest enabled component of kind T on the object or its parents, up to the canvas.</summary>
    private static Component? FindHandler<T>(SceneObject o) where T : class
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var comps = p.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && !comps[i].IsDestroyed && comps[i].Enabled) return comps[i];
            if (p.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    internal void Emit(DrawList list)
    {
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!IsRootCanvas(c)) continue;
            RootFrame(c, out var local, out var affine);
            EmitNode(list, c.SceneObject, local, affine, 1f, default, false);
        }
    }

    private void EmitNode(DrawList list, SceneObject o, RectF local, UiAffine affine, float alpha, RectF clip, bool clipped)
    {
        var group = o.GetComponent<UiGroup>();
        if (group != null && group.Enabled) alpha *= group.Alpha;
        if (alpha <= 0.001f) return;
        var screen = affine.Apply(local);
        float lift = LiftOf(o);
        if (lift != 1f)
        {
            // Scaled about its own centre, children with it; the hit test keeps the unscaled rectangle.
            var c = screen.Center;
            affine = new UiAffine(affine.Scale * lift, (affine.Offset - c) * lift + c);
            screen = affine.Apply(local);
        }
        // Wholly outside the clip it is in (a grid's tiles scrolled out of view): nothing of its own to draw.
        bool hidden = clipped && (screen.Right <= clip.X || screen.X >= clip.Right || screen.Bottom <= clip.Y || screen.Y >= clip.Bottom);
        var comps = o.Components;
        for (int i = 0; i < comps.Count && !hidden; i++)
        {
            if (comps[i] is not UiGraphic g || !g.Enabled || g.IsDestroyed) continue;
            var tint = new Color(1, 1, 1, alpha);
            var button = g.TintedBy ?? o.GetComponent<UiButton>();
            if (button != null && button.Tints(g)) tint = button.CurrentTint * tint;
            g.Emit(list, screen, tint, affine.Scale.Y);
        }
        var rect = o.GetComponent<UiRect>();
        bool clips = rect != null && rect.Clip;
        if (clips)
        {
            // The host sets one scissor at a time, so a nested clip is pushed already cut by the outer one.
            clip = clipped ? clip.Intersect(screen) : screen;
            clipped = true;
            list.PushClip(clip);
        }
        for (int i = 0; i < o.ChildCount; i++)
        {
            var child = o.GetChild(i);
            if (!child.ActiveInHierarchy) continue;
            var cr = child.GetComponent<UiRect>();
            if (cr == null) continue;
            var cl = cr.PlacedIn(local);
            EmitNode(list, child, cl, cr.Compose(affine, cl, child.LocalScale), alpha, clip, clipped);
        }
        if (clips) list.PopClip();
        // Over the widget and its children, under whatever is drawn after it.
        if (Focus.RingOn(o)) Focus.EmitRing(list, screen, affine.Scale.Y, alpha);
    }

    private float LiftOf(SceneObject o)
    {
        if (_pressedHandler != null && ReferenceEquals(_pressedHandler.SceneObject, o))
            return ReferenceEquals(_hovered, _pressedHandler) ? PressScale : 1f;
        return _hovered != null && _pressedHandler == null && ReferenceEquals(_hovered.SceneObject, o) && _hovered is not IHoverRaise { RaisesOnHover: false } ? HoverScale : 1f;
    }

    /// <summary>A canvas inside another canvas is drawn as part of its parent's tree, not twice.</summary>
    private static bool IsRootCanvas(Canvas c)
    {
        if (!c.IsActiveAndEnabled) return false;
        for (var p = c.SceneObject.Parent; p != null; p = p.Parent)
            if (p.GetComponent<Canvas>() is { } outer && !outer.IsDestroyed) return false;
        return true;
    }

    private static void RootFrame(Canvas c, out RectF local, out UiAffine affine)
    {
        var rect = c.GetComponent<UiRect>();
        if (rect != null) { rect.Resolve(out local, out affine); return; }
        var size = c.Size;
        local = new RectF(0, 0, size.X, size.Y);
        affine = new UiAffine(new Vector2(c.ScaleFactor), Vector2.Zero);
    }

    private void SortCanvases()
    {
        // Insertion sort: stable and allocation-free for the handful of canvases a scene has.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }
}
