using System.Numerics;
using Tubeshift.Content;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.Rendering;
using Tubeshift.Engine.UI;
using Tubeshift.Runtime;
using Tubeshift.Scenes;

namespace Tubeshift.UI;

/// <summary>
/// The play screen's keys, in one table: 1–9 and 0 choose tubes 1–10, Shift+1–6 tubes 11–16, Ctrl+Z and
/// Backspace undo, R restarts. A key that stands for a button presses it only when a click could reach it, so
/// dialogs, ads and paused buttons hold for keys too. Other parts of the play screen add theirs with <see cref="Bind"/>.
/// </summary>
public sealed class PlayKeys : Component
{
    private readonly struct Binding
    {
        public readonly Key Key;
        public readonly KeyModifiers Modifiers;
        public readonly Action Action;

        public Binding(Key key, KeyModifiers modifiers, Action action)
        {
            Key = key;
            Modifiers = modifiers;
            Action = action;
        }
    }

    private readonly List<Binding> _bindings = new();
    private readonly List<(PadButton Button, Action Action)> _padBindings = new();

    internal UiButton? undoButton;
    internal UiButton? restartButton;
    internal LevelManager? board;
    internal BoardCursor? cursor;

    /// <summary>Adds a key to the table; another feature of the play screen hooks its own key here.</summary>
    public void Bind(Key key, KeyModifiers modifiers, Action action) => _bindings.Add(new Binding(key, modifiers, action));

    /// <summary>Adds a controller button to the table.</summary>
    public void BindPad(PadButton button, Action action) => _padBindings.Add((button, action));

    protected override void Awake()
    {
        for (int i = 0; i < 10; i++)
        {
            int tube = i;
            // 1 is the first tube and 0 the tenth, as on the keyboard's row.
            Bind(tube == 9 ? Key.D0 : Key.D1 + tube, KeyModifiers.None, () => ChooseTube(tube));
        }
        for (int i = 0; i < 6; i++)
        {
            int tube = 10 + i;
            Bind(Key.D1 + i, KeyModifiers.Shift, () => ChooseTube(tube));
        }
        Bind(Key.Z, KeyModifiers.Control, () => Press(undoButton));
        Bind(Key.Backspace, KeyModifiers.None, () => Press(undoButton));
        Bind(Key.R, KeyModifiers.None, () => Press(restartButton));
        BindPad(PadButton.X, () => Press(undoButton));
    }

    protected override void Update()
    {
        var input = Engine.Input;
        for (int i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            if (!input.KeyDown(b.Key, b.Modifiers)) continue;
            try { b.Action(); }
            catch (Exception e) { Log.Exception(e, $"key {b.Key}"); }
        }
        for (int i = 0; i < _padBindings.Count; i++)
        {
            var (button, action) = _padBindings[i];
            if (!input.PadDown(button)) continue;
            try { action(); }
            catch (Exception e) { Log.Exception(e, $"controller button {button}"); }
        }
    }

    private void Press(UiButton? button)
    {
        if (button != null) Engine.Ui.TryClick(button);
    }

    private void ChooseTube(int index)
    {
        var manager = board;
        var camera = Engine.MainCamera;
        if (manager == null || camera == null || index >= manager.Holders.Count) return;
        KeyboardUse.Of(Engine).Used = true;
        // A tube under a dialog or panel is out of reach for keys as for clicks.
        if (Engine.Ui.HitTest(TubeNumbers.ScreenPoint(camera, manager.Holders[index], GameArt.TubeCollider.offset.Y)) != null) return;
        cursor?.MoveTo(index);
        manager.OnChooseHolder(index);
    }

    /// <summary>Chooses tube <paramref name="index"/> as its key does (the board cursor's Enter).</summary>
    public void Choose(int index) => ChooseTube(index);
}

/// <summary>
/// The board in the keyboard and gamepad focus: a cursor on one tube, drawn as the focus ring round it.
/// Left and Right step through the tubes in their order, Up and Down go to the row above or below (or on to
/// the buttons there), Enter, Space and A act on the tube as a tap would. It is the play screen's first focus.
/// </summary>
public sealed class BoardCursor : Component
{
    internal PlayKeys? keys;
    internal LevelManager? board;

    /// <summary>The tube the cursor is on.</summary>
    public int index { get; private set; }

    private UiFocusable? _focus;
    private UiRect? _rect;

    protected override void Awake()
    {
        _rect = GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();
        _focus = GetComponent<UiFocusable>() ?? SceneObject.AddComponent<UiFocusable>();
        _focus.Primary = true;
        _focus.Move = Move;
        _focus.Press = Press;
    }

    public void MoveTo(int tube)
    {
        var manager = board;
        if (manager == null || manager.Holders.Count == 0) return;
        index = Math.Clamp(tube, 0, manager.Holders.Count - 1);
        Place();
    }

    private bool Move(NavDirection direction)
    {
        var manager = board;
        var camera = Engine.MainCamera;
        if (manager == null || camera == null || manager.Holders.Count == 0) return false;
        KeyboardUse.Of(Engine).Used = true;
        int count = manager.Holders.Count;
        index = Math.Clamp(index, 0, count - 1);
        if (direction is NavDirection.Left or NavDirection.Right)
        {
            int next = index + (direction == NavDirection.Right ? 1 : -1);
            if (next < 0 || next >= count) return false;
            index = next;
            Place();
            return true;
        }
        // The nearest tube in the next row that way; with none, the focus goes on to the buttons.
        var here = manager.Holders[index].Position;
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            var p = manager.Holders[i].Position;
            float dy = direction == NavDirection.Up ? p.Y - here.Y : here.Y - p.Y;
            if (dy < 0.5f) continue;
            float score = dy * 2f + MathF.Abs(p.X - here.X);
            if (score < bestScore) { bestScore = score; best = i; }
        }
        if (best < 0) return false;
        index = best;
        Place();
        return true;
    }

    private void Press()
    {
        KeyboardUse.Of(Engine).Used = true;
        keys?.Choose(index);
    }

    protected override void LateUpdate() => Place();

    /// <summary>Lays the cursor's rectangle over its tube, so the ring and the focus's reach follow the board.</summary>
    private void Place()
    {
        var manager = board;
        var camera = Engine.MainCamera;
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        if (_rect == null || manager == null || camera == null || canvas == null || manager.Holders.Count == 0) return;
        index = Math.Clamp(index, 0, manager.Holders.Count - 1);
        var tube = manager.Holders[index];
        if (!tube.Alive()) return;
        var (offset, size) = GameArt.TubeCollider;
        var p = tube.Position;
        var a = camera.WorldToScreenPoint(new Vector3(p.X - size.X / 2, p.Y + offset.Y + size.Y / 2, 0));
        var b = camera.WorldToScreenPoint(new Vector3(p.X + size.X / 2, p.Y + offset.Y - size.Y / 2, 0));
        float scale = canvas.ScaleFactor;
        var min = Vector2.Min(a, b) / scale;
        var max = Vector2.Max(a, b) / scale;
        var rect = new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        if (_rect.LayoutOverride != rect) _rect.LayoutOverride = rect;
    }
}

/// <summary>Whether the keyboard has chosen a tube in this run: from then on the tubes show their numbers.</summary>
public sealed class KeyboardUse
{
    public bool Used;

    public static KeyboardUse Of(GameEngine engine) => engine.Statics.GetOrCreate<KeyboardUse>();
}

/// <summary>The key number under each tube, shown once the keyboard has chosen a tube.</summary>
public sealed class TubeNumbers : Component
{
    internal LevelManager? board;
    private static readonly string[] Labels = { "1", "2", "3", "4", "5", "6", "7", "8", "9", "0", "⇧1", "⇧2", "⇧3", "⇧4", "⇧5", "⇧6" };
    private readonly List<UiNode> _labels = new();

    /// <summary>World units below a tube's base where its number's centre sits.</summary>
    private const float Drop = 0.32f;

    /// <summary>Canvas size of one number's label.</summary>
    internal static readonly Vector2 LabelSize = new(96, 64);

    internal static Vector2 ScreenPoint(Camera camera, Holder tube, float dy)
    {
        var p = tube.Position;
        return camera.WorldToScreenPoint(new Vector3(p.X, p.Y + dy, 0));
    }

    protected override void LateUpdate()
    {
        var manager = board;
        var camera = Engine.MainCamera;
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        bool show = (KeyboardUse.Of(Engine).Used || Persistence.PlayerSettings.TubeNumbers) && manager != null && camera != null && canvas != null;
        int count = show ? Math.Min(manager!.Holders.Count, Labels.Length) : 0;
        while (_labels.Count < count) _labels.Add(NewLabel(_labels.Count));
        float scale = canvas?.ScaleFactor ?? 1f;
        for (int i = 0; i < _labels.Count; i++)
        {
            var label = _labels[i];
            bool on = i < count && manager!.Holders[i].Alive();
            if (label.Object.ActiveSelf != on) label.Object.SetActive(on);
            if (!on) continue;
            var at = ScreenPoint(camera!, manager!.Holders[i], -Drop) / scale;
            label.UiRect.SetCentered(Vector2.Zero, at, LabelSize);
        }
    }

    private UiNode NewLabel(int i)
    {
        var node = Ui.Of(SceneObject).Child("TubeNumber" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Image(GameArt.RoundedButton, Palette.Ink.WithAlpha(0.75f), ImageKind.Sliced);
        node.Get<UiImage>().RaycastTarget = false;
        var text = node.Child("Text").Text(Labels[i], 40, Palette.Text).Get<UiText>();
        text.Bold = true;
        return node;
    }
}

/// <summary>
/// Lights the tube under the pointer while a tap there would lift a ball from it or drop the lifted ball on it,
/// and tells the host the pointer is over something clickable.
/// </summary>
public sealed class TubeHover : Component
{
    private const float Grow = 1.04f;
    private SpriteRenderer? _glow;
    internal LevelManager? board;

    /// <summary>The tube lit this frame, if any.</summary>
    public Holder? Lit { get; private set; }

    protected override void Awake()
    {
        _glow = SceneObject.AddComponent<SpriteRenderer>();
        _glow.Sprite = GameArt.Tube;
        // Laid over the glass in warm light, under the balls (they share the order and come later).
        _glow.Color = Palette.Amber.WithAlpha(0.8f);
        _glow.SortingOrder = 0;
        _glow.Enabled = false;
        SceneObject.LocalScale = new Vector3(Grow, Grow, 1);
    }

    protected override void LateUpdate()
    {
        Lit = Find();
        if (_glow == null) return;
        if (Lit == null)
        {
            if (_glow.Enabled) _glow.Enabled = false;
            return;
        }
        Engine.Input.MarkPointerOverClickable();
        // Grown a little about the tube's base, then lowered so the light stands evenly around the glass.
        float centre = GameArt.TubeCollider.offset.Y;
        var p = Lit.Position;
        var at = new Vector3(p.X, p.Y - (Grow - 1) * centre, p.Z + 0.01f);
        if (SceneObject.Position != at) SceneObject.Position = at;
        if (!_glow.Enabled) _glow.Enabled = true;
    }

    private Holder? Find()
    {
        var input = Engine.Input;
        var manager = board;
        var camera = Engine.MainCamera;
        if (manager == null || camera == null || input.PointerOverUi) return null;
        var world = camera.ScreenToWorldPoint(input.PointerPosition);
        var hit = Engine.FirstColliderAt(new Vector2(world.X, world.Y));
        var holder = hit?.GetComponent<Holder>();
        return holder != null && manager.WouldLiftOrDrop(holder) ? holder : null;
    }
}
