using System.Numerics;
using Tubeshift.Engine.Rendering;

namespace Tubeshift.Engine.UI;

/// <summary>Receives pointer drags and wheel turns that start over it (scrolling views).</summary>
public interface IScrollHandler
{
    /// <summary>Pointer moved by <paramref name="screenDelta"/> pixels while held after pressing on this widget.</summary>
    void OnDrag(Vector2 screenDelta);

    /// <summary>Wheel turned by <paramref name="notches"/> while the pointer is over this widget.</summary>
    void OnScroll(float notches);
}

/// <summary>
/// Draws every canvas (by sort order, then hierarchy order) and routes the pointer: a press that lands on a
/// widget that takes clicks is the interface's and never reaches the world; the click fires on release over
/// the same handler, unless the press turned into a drag.
/// </summary>
public sealed class UiSystem
{
    private const float DragThreshold = 12f;
    private readonly GameEngine _engine;
    private readonly List<Canvas> _canvases = new();
    private Component? _pressedHandler;
    private IScrollHandler? _dragTarget;
    private Vector2 _pressPosition;
    private Vector2 _lastPointer;
    private bool _dragging;

    // Hit-test state for one traversal.
    private Vector2 _hitPoint;
    private UiGraphic? _hit;

    internal UiSystem(GameEngine engine) => _engine = engine;

    internal void OnComponentAwake(Component c)
    {
        if (c is Canvas canvas) _canvases.Add(canvas);
    }

    internal void Compact() => _canvases.RemoveAll(static c => c.IsDestroyed);

    /// <summary>The topmost widget that takes clicks at a screen point, or null.</summary>
    public UiGraphic? HitTest(Vector2 screen)
    {
        _hitPoint = screen;
        _hit = null;
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            var rect = c.GetComponent<UiRect>();
            if (rect == null) continue;
            rect.Resolve(out var local, out var affine);
            HitNode(c.SceneObject, local, affine, null);
        }
        return _hit;
    }

    private void HitNode(SceneObject o, RectF local, UiAffine affine, RectF? clip)
    {
        if (!o.ActiveInHierarchy) return;
        var group = o.GetComponent<UiGroup>();
        if (group != null && (!group.Interactable || !group.Enabled)) return;
        var screen = affine.Apply(local);
        var graphic = o.GetComponent<UiGraphic>();
        if (graphic != null && graphic.RaycastTarget && graphic.Enabled && screen.Contains(_hitPoint) && (clip == null || clip.Value.Contains(_hitPoint)))
            _hit = graphic;
        var rect = o.GetComponent<UiRect>();
        if (rect != null && rect.Clip) clip = clip == null ? screen : clip.Value.Intersect(screen);
        for (int i = 0; i < o.ChildCount; i++)
        {
            var child = o.GetChild(i);
            var cr = child.GetComponent<UiRect>();
            if (cr == null || !child.ActiveInHierarchy) continue;
            var cl = cr.LocalRect(local);
            var lp = child.LocalPosition;
            cl = new RectF(cl.X + lp.X, cl.Y - lp.Y, cl.Width, cl.Height);
            HitNode(child, cl, cr.Compose(affine, cl, child.LocalScale), clip);
        }
    }

    internal void ProcessPointer(InputState input)
    {
        if (input.RawPointerDown)
        {
            var hit = HitTest(input.PointerPosition);
            _pressPosition = _lastPointer = input.PointerPosition;
            _dragging = false;
            _pressedHandler = null;
            _dragTarget = null;
            if (hit != null)
            {
                input.ConsumePress();
                _pressedHandler = FindClickHandler(hit.SceneObject);
                _dragTarget = hit.SceneObject.GetComponentInParent<IScrollHandler>();
                if (_pressedHandler is UiButton b) b.Pressed = true;
            }
        }
        else if (input.PointerHeld && _dragTarget != null)
        {
            var delta = input.PointerPosition - _lastPointer;
            if (!_dragging && Vector2.Distance(input.PointerPosition, _pressPosition) > DragThreshold) _dragging = true;
            if (_dragging && delta != Vector2.Zero) _dragTarget.OnDrag(delta);
        }
        _lastPointer = input.PointerPosition;

        if (input.ScrollDelta != 0)
        {
            var hit = HitTest(input.PointerPosition);
            hit?.SceneObject.GetComponentInParent<IScrollHandler>()?.OnScroll(input.ScrollDelta);
        }

        if (input.PointerUp && _pressedHandler != null)
        {
            var handler = _pressedHandler;
            _pressedHandler = null;
            if (handler is UiButton b) b.Pressed = false;
            if (!_dragging && handler.Alive())
            {
                var hit = HitTest(input.PointerPosition);
                if (hit != null && ReferenceEquals(FindClickHandler(hit.SceneObject), handler))
                {
                    try { ((IPointerClickHandler)handler).OnPointerClick(); }
                    catch (Exception e) { _engine.Log.Exception(e, $"click on '{handler.SceneObject.Name}'"); }
                }
            }
        }
        if (input.PointerUp) { _dragTarget = null; _dragging = false; }
    }

    private static Component? FindClickHandler(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var comps = p.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerClickHandler && !comps[i].IsDestroyed && comps[i].Enabled) return comps[i];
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
            if (!c.IsActiveAndEnabled) continue;
            var rect = c.GetComponent<UiRect>();
            if (rect == null) continue;
            rect.Resolve(out var local, out var affine);
            EmitNode(list, c.SceneObject, local, affine, 1f);
        }
    }

    private void EmitNode(DrawList list, SceneObject o, RectF local, UiAffine affine, float alpha)
    {
        var group = o.GetComponent<UiGroup>();
        if (group != null && group.Enabled) alpha *= group.Alpha;
        if (alpha <= 0.001f) return;
        var screen = affine.Apply(local);
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiGraphic g && g.Enabled && !g.IsDestroyed)
            {
                float a = alpha;
                var button = o.GetComponent<UiButton>();
                if (button != null && (button.TargetGraphic == null || button.TargetGraphic == g))
                {
                    var tint = button.CurrentTint;
                    var before = g.Color;
                    g.Color = before * tint;
                    g.Emit(list, screen, a, affine.Scale.Y);
                    g.Color = before;
                }
                else g.Emit(list, screen, a, affine.Scale.Y);
            }
        var rect = o.GetComponent<UiRect>();
        bool clip = rect != null && rect.Clip;
        if (clip) list.PushClip(screen);
        for (int i = 0; i < o.ChildCount; i++)
        {
            var child = o.GetChild(i);
            if (!child.ActiveInHierarchy) continue;
            var cr = child.GetComponent<UiRect>();
            if (cr == null) continue;
            var cl = cr.LocalRect(local);
            var lp = child.LocalPosition;
            cl = new RectF(cl.X + lp.X, cl.Y - lp.Y, cl.Width, cl.Height);
            EmitNode(list, child, cl, cr.Compose(affine, cl, child.LocalScale), alpha);
        }
        if (clip) list.PopClip();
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
