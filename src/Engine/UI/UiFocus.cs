using System.Numerics;
using Tubeshift.Engine.Rendering;

namespace Tubeshift.Engine.UI;

/// <summary>
/// Marks a widget for the keyboard and gamepad focus. Every button and every other click handler can already
/// take the focus; this component is for what else a widget wants: to be its panel's first focus
/// (<see cref="Primary"/>), to take arrows itself (<see cref="Move"/>, a slider or a board's cursor), to do
/// something of its own when pressed (<see cref="Press"/>), or never to be focused (<see cref="Skip"/>).
/// A widget with neither a button nor a click handler is focusable once it has this component.
/// </summary>
public sealed class UiFocusable : Component
{
    /// <summary>The first focus of its panel: the main action (Play, Continue, Yes).</summary>
    public bool Primary { get; set; }

    /// <summary>Never focused (an ad's banner, a full-screen tap catcher).</summary>
    public bool Skip { get; set; }

    /// <summary>What Enter, Space and the A button do; null presses the button on this object as a click would.</summary>
    public Action? Press { get; set; }

    /// <summary>Takes an arrow itself; returns false to let the focus move on to the next widget that way.</summary>
    public Func<NavDirection, bool>? Move { get; set; }

    /// <summary>Whether this widget holds the focus now.</summary>
    public bool HasFocus => !IsDestroyed && ReferenceEquals(Engine.Ui.Focus.Current, SceneObject);
}

/// <summary>How the focus ring looks: a sliced outline sprite when given, plain bars otherwise.</summary>
public sealed class FocusRingStyle
{
    public Sprite? Sprite { get; set; }

    /// <summary>Canvas units per sprite pixel of the sliced outline's borders.</summary>
    public float BorderScale { get; set; } = 1f;

    public Color Color { get; set; } = Color.White;

    /// <summary>A darker band just outside the bright one, so the ring reads on light and dark widgets alike.</summary>
    public Color Shadow { get; set; } = new(0.05f, 0.06f, 0.15f, 0.85f);

    /// <summary>Canvas units between the widget's edge and the ring.</summary>
    public float Margin { get; set; } = 14f;

    /// <summary>Bar thickness in canvas units, when no sprite is given.</summary>
    public float Thickness { get; set; } = 9f;
}

/// <summary>
/// The keyboard and gamepad focus: which widget Enter, Space and A press, moved by Tab and Shift+Tab in reading
/// order and by the arrows, the d-pad and the stick to the nearest widget that way. A widget can hold the focus
/// only while a press at its centre would reach it (nothing drawn over it, interactable), so a dialog keeps the
/// focus inside itself and a hidden or covered widget never has it; a widget in a scrolling list counts while
/// its list can be reached, and is scrolled into view when a key moves the focus to it (one picked as a panel
/// opens is left where the panel puts its list). When the focus is lost it goes back to the
/// widget it came from if that one can be reached again, else to the panel's <see cref="UiFocusable.Primary"/>
/// widget, else (after a few frames, when a panel opening over it may not have laid itself out yet) to the
/// first in reading order. The pointer's hover leaves it alone; a click moves it.
/// </summary>
public sealed class UiFocus
{
    private const int HistoryLength = 16;
    private const int RetryFrames = 4;

    private readonly UiSystem _ui;
    private readonly List<SceneObject> _history = new();
    private readonly List<Candidate> _candidates = new();
    private readonly List<Candidate> _rows = new();
    private SceneObject? _current;
    private int _retryIn;

    private readonly struct Candidate
    {
        public readonly SceneObject Object;
        public readonly RectF Rect;
        public readonly bool Primary;
        public readonly int Serial;

        public Candidate(SceneObject o, RectF rect, bool primary, int serial)
        {
            Object = o;
            Rect = rect;
            Primary = primary;
            Serial = serial;
        }
    }

    internal UiFocus(UiSystem ui) => _ui = ui;

    /// <summary>Off in a bare engine; a game turns the focus on.</summary>
    public bool Enabled { get; set; }

    /// <summary>
    /// Whether the ring is drawn: from the first key or controller press of the run on (a player who only
    /// uses the pointer never sees it).
    /// </summary>
    public bool RingVisible { get; set; }

    public FocusRingStyle Ring { get; } = new();

    /// <summary>The focused widget's object, or null.</summary>
    public SceneObject? Current => _current.Alive() ? _current : null;

    /// <summary>Raised when the focus moves to another widget (or to none).</summary>
    public event Action<SceneObject?>? Changed;

    /// <summary>Moves the focus to <paramref name="widget"/> if it can take it now; returns whether it did.</summary>
    public bool Set(SceneObject? widget)
    {
        if (widget == null) { Assign(null, remember: false); return true; }
        if (!IsCandidate(widget) || !Reachable(widget)) return false;
        Assign(widget, remember: true);
        ScrollIntoView(widget);
        return true;
    }

    /// <summary>Whether <paramref name="widget"/> could hold the focus now.</summary>
    public bool CanFocus(SceneObject widget) => IsCandidate(widget) && Reachable(widget);

    // ---------------- per frame ----------------

    internal void ProcessKeys(InputState input)
    {
        if (!Enabled) return;
        if (input.AnyKeyOrPad) RingVisible = true;
        // Presses that came within one frame act in the order they came: Right then Enter presses what Right
        // reached, Enter then Right presses first.
        int n = input.PressCount;
        for (int i = 0; i < n; i++)
        {
            var (pad, code) = input.PressAt(i);
            if (pad) ActOnPad(input, (PadButton)code);
            else ActOnKey(input, (Key)code);
        }
        for (int d = 0; d < 4; d++)
        {
            var direction = (NavDirection)d;
            if (!input.StickPushed(direction)) continue;
            input.ConsumeStick();
            Navigate(direction);
        }
    }

    private void ActOnKey(InputState input, Key key)
    {
        // A key something else has taken this frame (Esc by a back target, Enter by an ad) is not pressed any more.
        if (!input.KeyDown(key)) return;
        var modifiers = input.ModifiersOf(key);
        switch (key)
        {
            case Key.Tab when modifiers is KeyModifiers.None or KeyModifiers.Shift:
                input.ConsumeKey(key);
                Step(Reached(), modifiers == KeyModifiers.Shift ? -1 : 1);
                return;
            case Key.Up or Key.Down or Key.Left or Key.Right when modifiers == KeyModifiers.None:
                input.ConsumeKey(key);
                Navigate(key switch { Key.Up => NavDirection.Up, Key.Down => NavDirection.Down, Key.Left => NavDirection.Left, _ => NavDirection.Right });
                return;
            case Key.PageUp or Key.PageDown when modifiers == KeyModifiers.None:
                if (Page(Reached(), key == Key.PageUp ? 1 : -1)) input.ConsumeKey(key);
                return;
            case Key.Enter or Key.Space when modifiers == KeyModifiers.None:
                var target = Reached();
                if (target == null) return;
                input.ConsumeKey(key);
                Press(target);
                return;
        }
    }

    private void ActOnPad(InputState input, PadButton button)
    {
        if (!input.PadDown(button)) return;
        switch (button)
        {
            case PadButton.DPadUp or PadButton.DPadDown or PadButton.DPadLeft or PadButton.DPadRight:
                input.ConsumePad(button);
                Navigate(button switch { PadButton.DPadUp => NavDirection.Up, PadButton.DPadDown => NavDirection.Down, PadButton.DPadLeft => NavDirection.Left, _ => NavDirection.Right });
                return;
            case PadButton.LeftShoulder or PadButton.RightShoulder:
                if (Page(Reached(), button == PadButton.LeftShoulder ? 1 : -1)) input.ConsumePad(button);
                return;
            case PadButton.A:
                var target = Reached();
                if (target == null) return;
                input.ConsumePad(button);
                Press(target);
                return;
        }
    }

    /// <summary>The focused widget if a press could reach it now.</summary>
    private SceneObject? Reached()
    {
        var current = Current;
        return current != null && Reachable(current) ? current : null;
    }

    private void Navigate(NavDirection direction)
    {
        var current = Reached();
        if (current == null) { Repick(); return; }
        var focusable = current.GetComponent<UiFocusable>();
        if (focusable?.Move is { } move)
        {
            bool used;
            try { used = move(direction); }
            catch (Exception e) { _ui.Engine.Log.Exception(e, $"focus move on '{current.Name}'"); used = true; }
            if (used) return;
        }
        MoveToward(current, direction);
    }

    /// <summary>End of the frame: the focus stays only on what a press could reach; otherwise it is found anew.</summary>
    internal void Validate()
    {
        if (!Enabled) return;
        for (int i = _history.Count - 1; i >= 0; i--)
            if (!_history[i].Alive() || !_history[i].ActiveInHierarchy) _history.RemoveAt(i);
        var current = Current;
        if (current != null && IsCandidate(current) && Reachable(current)) return;
        if (current == null && _retryIn > 0) { _retryIn--; return; }
        Repick();
        if (Current == null) _retryIn = RetryFrames;
    }

    /// <summary>A click on a widget that can hold the focus moves it there.</summary>
    internal void OnClicked(Component handler)
    {
        if (!Enabled || !handler.Alive()) return;
        var o = handler.SceneObject;
        if (ReferenceEquals(o, _current) || !IsCandidate(o)) return;
        Assign(o, remember: true);
    }

    // ---------------- choosing ----------------

    private void Repick()
    {
        var lost = _current;
        // A widget covered by what now takes the focus comes back when that goes.
        bool covered = lost.Alive() && lost!.ActiveInHierarchy;
        if (covered) Remember(lost!);
        for (int i = _history.Count - 1; i >= 0; i--)
        {
            var o = _history[i];
            if (!IsCandidate(o) || !Reachable(o)) continue;
            _history.RemoveRange(i, _history.Count - i);
            Picked(o);
            return;
        }
        Collect();
        SceneObject? pick = null;
        int best = -1;
        for (int i = 0; i < _candidates.Count; i++)
            if (_candidates[i].Primary && _candidates[i].Serial > best) { best = _candidates[i].Serial; pick = _candidates[i].Object; }
        if (pick == null && _candidates.Count > 0)
        {
            // Something was drawn over the focus: a panel opening, whose main action may not be in reach until
            // its first frames have laid it out. The first widget in reading order only if none turns up.
            if ((covered || _waiting) && _waitedAttempts < FallbackAttempts)
            {
                _waiting = true;
                _waitedAttempts++;
                SetCurrent(null);
                return;
            }
            pick = _candidates[0].Object;
        }
        Picked(pick);
    }

    private const int FallbackAttempts = 5;
    private bool _waiting;
    private int _waitedAttempts;

    private void Picked(SceneObject? o)
    {
        _waiting = false;
        _waitedAttempts = 0;
        SetCurrent(o);
    }

    private void Assign(SceneObject? o, bool remember)
    {
        if (ReferenceEquals(o, _current)) return;
        if (remember && _current.Alive() && _current!.ActiveInHierarchy) Remember(_current);
        SetCurrent(o);
    }

    private void Remember(SceneObject o)
    {
        _history.Remove(o);
        if (_history.Count == HistoryLength) _history.RemoveAt(0);
        _history.Add(o);
    }

    private void SetCurrent(SceneObject? o)
    {
        if (ReferenceEquals(o, _current)) return;
        _current = o;
        try { Changed?.Invoke(o); }
        catch (Exception e) { _ui.Engine.Log.Exception(e, "focus change"); }
    }

    private void Step(SceneObject? current, int by)
    {
        Collect();
        if (_candidates.Count == 0) return;
        int at = IndexOf(current);
        int next = at < 0 ? (by > 0 ? 0 : _candidates.Count - 1) : ((at + by) % _candidates.Count + _candidates.Count) % _candidates.Count;
        Assign(_candidates[next].Object, remember: false);
        ScrollIntoView(_candidates[next].Object);
    }

    private void MoveToward(SceneObject current, NavDirection direction)
    {
        Collect();
        int at = IndexOf(current);
        var from = at >= 0 ? _candidates[at].Rect : RectOf(current);
        var c = from.Center;
        float bestScore = float.MaxValue;
        SceneObject? best = null;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (i == at) continue;
            var r = _candidates[i].Rect;
            var p = r.Center;
            // How far along the way, and how far off to the side; a widget level with this one is off by nothing.
            float along, side;
            bool overlaps;
            switch (direction)
            {
                case NavDirection.Up: along = c.Y - p.Y; side = MathF.Abs(p.X - c.X); overlaps = r.X < from.Right && r.Right > from.X; break;
                case NavDirection.Down: along = p.Y - c.Y; side = MathF.Abs(p.X - c.X); overlaps = r.X < from.Right && r.Right > from.X; break;
                case NavDirection.Left: along = c.X - p.X; side = MathF.Abs(p.Y - c.Y); overlaps = r.Y < from.Bottom && r.Bottom > from.Y; break;
                default: along = p.X - c.X; side = MathF.Abs(p.Y - c.Y); overlaps = r.Y < from.Bottom && r.Bottom > from.Y; break;
            }
            if (along <= 1f) continue;
            float score = along + (overlaps ? 0f : side * 2f + 1f) + side * 0.25f;
            if (score < bestScore) { bestScore = score; best = _candidates[i].Object; }
        }
        if (best == null) return;
        Assign(best, remember: false);
        ScrollIntoView(best);
    }

    /// <summary>The shoulders and Page Up/Down: the list under the focus (or the one in reach) scrolls a page, the focus with it.</summary>
    private bool Page(SceneObject? current, int sign)
    {
        var view = current != null ? ScrollViewOf(current) : null;
        if (view == null)
        {
            Collect();
            for (int i = 0; i < _candidates.Count && view == null; i++) view = ScrollViewOf(_candidates[i].Object);
        }
        if (view == null || !view.Content.Alive()) return false;
        var viewportRect = view.Content!.SceneObject.Parent?.GetComponent<UiRect>();
        if (viewportRect == null) return false;
        var port = viewportRect.ScreenRect;
        viewportRect.Resolve(out _, out var affine);
        float units = affine.Scale.Y == 0 ? 0 : port.Height / affine.Scale.Y * 0.85f;
        // The focus moves a page's worth of rows the same way, so it stays in view.
        var from = current != null && ReferenceEquals(ScrollViewOf(current), view) ? RectOf(current) : port;
        float targetY = from.Center.Y - sign * units * affine.Scale.Y;
        view.ScrollBy(sign * units);
        Collect();
        SceneObject? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (!ReferenceEquals(ScrollViewOf(_candidates[i].Object), view)) continue;
            var p = _candidates[i].Rect.Center;
            float score = MathF.Abs(p.Y - targetY) * 2f + MathF.Abs(p.X - from.Center.X);
            if (score < bestScore) { bestScore = score; best = _candidates[i].Object; }
        }
        if (best != null)
        {
            Assign(best, remember: false);
            ScrollIntoView(best);
        }
        return true;
    }

    private void Press(SceneObject o)
    {
        ScrollIntoView(o);
        var focusable = o.GetComponent<UiFocusable>();
        try
        {
            if (focusable?.Press is { } press) { press(); return; }
            var handler = UiSystem.FindClickHandlerOn(o);
            if (handler != null) _ui.TryClickHandler(handler);
        }
        catch (Exception e) { _ui.Engine.Log.Exception(e, $"focus press on '{o.Name}'"); }
    }

    private int IndexOf(SceneObject? o)
    {
        if (o == null) return -1;
        for (int i = 0; i < _candidates.Count; i++)
            if (ReferenceEquals(_candidates[i].Object, o)) return i;
        return -1;
    }

    // ---------------- what can be focused ----------------

    /// <summary>Every widget that could hold the focus now, in reading order (rows top to bottom, each left to right).</summary>
    private void Collect()
    {
        _candidates.Clear();
        var canvases = _ui.CanvasesInOrder();
        for (int i = 0; i < canvases.Count; i++) CollectUnder(canvases[i].SceneObject);
        SortReadingOrder();
    }

    private void CollectUnder(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        if (IsCandidate(o) && Reachable(o))
        {
            var f = o.GetComponent<UiFocusable>();
            // Collected in drawing order: the count so far says which is drawn on top.
            _candidates.Add(new Candidate(o, RectOf(o), f != null && f.Primary, _candidates.Count));
        }
        for (int i = 0; i < o.ChildCount; i++) CollectUnder(o.GetChild(i));
    }

    private void SortReadingOrder()
    {
        // By centre height first, then rows are gathered (a widget level with the row's first belongs to it) and
        // each row is read left to right. Insertion sorts: stable, and no allocation for a screen's handful.
        Sort(_candidates, 0, _candidates.Count, byX: false);
        int start = 0;
        while (start < _candidates.Count)
        {
            var first = _candidates[start].Rect;
            int end = start + 1;
            while (end < _candidates.Count)
            {
                var r = _candidates[end].Rect;
                float tolerance = MathF.Min(first.Height, r.Height) * 0.5f;
                if (MathF.Abs(r.Center.Y - first.Center.Y) > tolerance) break;
                end++;
            }
            Sort(_candidates, start, end, byX: true);
            start = end;
        }
    }

    private static void Sort(List<Candidate> list, int from, int to, bool byX)
    {
        for (int i = from + 1; i < to; i++)
        {
            var c = list[i];
            float key = byX ? c.Rect.Center.X : c.Rect.Center.Y;
            int j = i - 1;
            while (j >= from && (byX ? list[j].Rect.Center.X : list[j].Rect.Center.Y) > key) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
    }

    private static bool IsCandidate(SceneObject o)
    {
        if (!o.Alive() || !o.ActiveInHierarchy || o.GetComponent<UiRect>() == null) return false;
        var f = o.GetComponent<UiFocusable>();
        if (f != null && f.Enabled) return !f.Skip;
        var handler = UiSystem.FindClickHandlerOn(o);
        return handler != null && handler is not UiButton { Interactable: false };
    }

    /// <summary>
    /// Whether a press could reach the widget: its centre is not covered by anything else and no group above it
    /// refuses clicks. A widget in a scrolling list is judged by its list's visible part, as it can be scrolled to.
    /// </summary>
    private bool Reachable(SceneObject o)
    {
        var rect = o.GetComponent<UiRect>();
        if (rect == null) return false;
        var point = rect.ScreenRect.Center;
        var view = ScrollViewOf(o);
        SceneObject? within = o;
        if (view != null)
        {
            var port = view.Content!.SceneObject.Parent!;
            var portRect = port.GetComponent<UiRect>()!.ScreenRect;
            if (!portRect.Contains(point))
            {
                point = new Vector2(Math.Clamp(point.X, portRect.X + 1, portRect.Right - 1), Math.Clamp(point.Y, portRect.Y + 1, portRect.Bottom - 1));
                within = port;
            }
        }
        var hit = _ui.HitTest(point, out bool interactable);
        var handler = UiSystem.FindClickHandlerOn(o);
        if (hit == null) return handler == null && ReferenceEquals(within, o);
        if (!interactable || !UiSystem.IsWithin(hit.SceneObject, within!)) return false;
        // The press must land on this widget's own handler, not on a button inside it.
        if (ReferenceEquals(within, o) && handler != null && !ReferenceEquals(UiSystem.FindClickHandlerFor(hit.SceneObject), handler)) return false;
        return true;
    }

    private static UiScrollView? ScrollViewOf(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            if (p.GetComponent<Canvas>() != null) return null;
            var view = p.Parent?.GetComponent<UiScrollView>();
            if (view != null && view.Enabled && ReferenceEquals(view.Content?.SceneObject, p)) return view;
        }
        return null;
    }

    private static RectF RectOf(SceneObject o) => o.GetComponent<UiRect>()?.ScreenRect ?? default;

    /// <summary>Scrolls the list that holds <paramref name="o"/> just enough to show it whole, with its ring.</summary>
    private void ScrollIntoView(SceneObject o)
    {
        var view = ScrollViewOf(o);
        if (view == null) return;
        var port = view.Content!.SceneObject.Parent!.GetComponent<UiRect>();
        if (port == null) return;
        var portRect = port.ScreenRect;
        port.Resolve(out _, out var affine);
        if (affine.Scale.Y == 0) return;
        var r = RectOf(o);
        float margin = (Ring.Margin + Ring.Thickness + 6f) * affine.Scale.Y;
        if (r.Y - margin < portRect.Y) view.ScrollBy((portRect.Y - (r.Y - margin)) / affine.Scale.Y);
        else if (r.Bottom + margin > portRect.Bottom) view.ScrollBy(-((r.Bottom + margin) - portRect.Bottom) / affine.Scale.Y);
    }

    // ---------------- drawing ----------------

    private readonly UiImage _ringImage = new();

    /// <summary>Draws the ring around <paramref name="screen"/> (the widget as drawn, raised or pressed), at <paramref name="scale"/> pixels per canvas unit.</summary>
    internal void EmitRing(DrawList list, RectF screen, float scale, float alpha)
    {
        var style = Ring;
        float m = style.Margin * scale;
        var r = new RectF(screen.X - m, screen.Y - m, screen.Width + 2 * m, screen.Height + 2 * m);
        if (style.Sprite != null)
        {
            _ringImage.Sprite = style.Sprite;
            _ringImage.Kind = ImageKind.Sliced;
            _ringImage.BorderScale = style.BorderScale;
            float s = 3f * scale;
            _ringImage.Color = style.Shadow;
            _ringImage.Emit(list, new RectF(r.X - s, r.Y - s, r.Width + 2 * s, r.Height + 2 * s), new Color(1, 1, 1, alpha), scale);
            _ringImage.Color = style.Color;
            _ringImage.Emit(list, r, new Color(1, 1, 1, alpha), scale);
            return;
        }
        float t = MathF.Max(2f, style.Thickness * scale);
        Bars(list, new RectF(r.X - t * 0.5f, r.Y - t * 0.5f, r.Width + t, r.Height + t), t * 0.5f, style.Shadow.WithAlpha(style.Shadow.a * alpha));
        Bars(list, r, t, style.Color.WithAlpha(style.Color.a * alpha));
    }

    private static void Bars(DrawList list, RectF r, float t, Color color)
    {
        list.AddScreenRect(new RectF(r.X, r.Y, r.Width, t), color);
        list.AddScreenRect(new RectF(r.X, r.Bottom - t, r.Width, t), color);
        list.AddScreenRect(new RectF(r.X, r.Y + t, t, r.Height - 2 * t), color);
        list.AddScreenRect(new RectF(r.Right - t, r.Y + t, t, r.Height - 2 * t), color);
    }

    /// <summary>Whether the ring goes around <paramref name="o"/> this frame.</summary>
    internal bool RingOn(SceneObject o) => Enabled && RingVisible && ReferenceEquals(o, _current);
}
