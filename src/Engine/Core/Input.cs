using System.Collections.Concurrent;
using System.Numerics;

namespace Tubeshift.Engine;

public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, Space, Enter, Escape, Backspace, Left, Right, Up, Down, F1, F2, F12,
    Tab, F11, PageUp, PageDown, Home, End,
}

/// <summary>The buttons of a game controller, by their place on an Xbox-style pad.</summary>
public enum PadButton : byte
{
    A, B, X, Y, Start, Back, LeftShoulder, RightShoulder, DPadUp, DPadDown, DPadLeft, DPadRight,
}

/// <summary>One of the four ways the arrows, the d-pad and the stick point.</summary>
public enum NavDirection : byte { Up, Down, Left, Right }

/// <summary>Modifier keys held when a key went down.</summary>
[Flags]
public enum KeyModifiers : byte
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
}

/// <summary>
/// Input of one engine. The host queues raw events from any moment; each frame takes at most one press, so a
/// press released within the same frame is still seen exactly once, and two quick presses land on two frames.
/// </summary>
public sealed class InputState
{
    private enum Kind : byte { Down, Up, Move, Key, Scroll, Pad, Stick, Secondary }

    private readonly record struct RawEvent(Kind Kind, Vector2 Position, Key Key, float Scroll, KeyModifiers Modifiers = KeyModifiers.None, double At = 0, PadButton Pad = default);

    private readonly ConcurrentQueue<RawEvent> _queue = new();
    // An event taken from the queue that belongs to the next frame. Peeking instead would pin the queue's
    // segments and make every few events allocate a new one.
    private RawEvent _held;
    private bool _hasHeld;
    private readonly bool[] _keysDown = new bool[Enum.GetValues<Key>().Length];
    private readonly KeyModifiers[] _keyModifiers = new KeyModifiers[Enum.GetValues<Key>().Length];
    private bool _pressConsumed;
    private readonly bool[] _padDown = new bool[Enum.GetValues<PadButton>().Length];
    private Vector2 _stick;
    private int _stickDirection = -1;
    private double _stickRepeatAt;
    private int _stickPressed = -1;
    // This frame's key and button presses in the order they came, for what must act in that order (the focus).
    private readonly (bool Pad, int Code)[] _order = new (bool, int)[32];
    private int _orderCount;

    /// <summary>Primary pointer position in screen pixels, origin top-left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The primary pointer went down this frame (before the user interface takes it).</summary>
    public bool RawPointerDown { get; private set; }

    /// <summary>The primary pointer went up this frame.</summary>
    public bool PointerUp { get; private set; }

    /// <summary>The primary pointer is held.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>Wheel or drag scroll this frame, in notches (positive scrolls content up).</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>The secondary button (a right-click) went down this frame, at <see cref="PointerPosition"/>.</summary>
    public bool SecondaryDown { get; private set; }

    /// <summary>The pointer went down this frame and no widget or modal panel took it: the world may react.</summary>
    public bool PointerDown => RawPointerDown && !_pressConsumed;

    /// <summary>The key went down this frame, whatever modifiers were held.</summary>
    public bool KeyDown(Key key) => _keysDown[(int)key];

    /// <summary>The key went down this frame with exactly <paramref name="modifiers"/> held.</summary>
    public bool KeyDown(Key key, KeyModifiers modifiers) => _keysDown[(int)key] && _keyModifiers[(int)key] == modifiers;

    /// <summary>The modifiers held when <paramref name="key"/> went down this frame.</summary>
    public KeyModifiers ModifiersOf(Key key) => _keyModifiers[(int)key];

    /// <summary>Marks this frame's press of <paramref name="key"/> as handled, so nothing else acts on it.</summary>
    public void ConsumeKey(Key key) => _keysDown[(int)key] = false;

    /// <summary>The controller's button went down this frame.</summary>
    public bool PadDown(PadButton button) => _padDown[(int)button];

    /// <summary>Marks this frame's press of <paramref name="button"/> as handled.</summary>
    public void ConsumePad(PadButton button) => _padDown[(int)button] = false;

    /// <summary>The left stick's position, x right and y up, each -1..1.</summary>
    public Vector2 LeftStick => _stick;

    /// <summary>How far the stick must lean to count as a push, and how far back it must come before the next.</summary>
    public const float StickPush = 0.5f, StickRest = 0.3f;

    /// <summary>A stick held over, after <see cref="StickRepeatDelay"/> seconds, pushes again every <see cref="StickRepeatEvery"/>.</summary>
    public const double StickRepeatDelay = 0.45, StickRepeatEvery = 0.15;

    /// <summary>The left stick was pushed this way this frame (or repeated while held over).</summary>
    public bool StickPushed(NavDirection direction) => _stickPressed == (int)direction;

    /// <summary>Marks this frame's stick push as handled.</summary>
    public void ConsumeStick() => _stickPressed = -1;

    /// <summary>
    /// Any way of pointing this frame: the arrow key without modifiers, the d-pad, or a push of the stick.
    /// </summary>
    public bool NavPressed(NavDirection direction) => KeyDown(ArrowKey(direction), KeyModifiers.None) || PadDown(DPad(direction)) || StickPushed(direction);

    /// <summary>Uses up this frame's press that way, from every source.</summary>
    public void ConsumeNav(NavDirection direction)
    {
        if (KeyDown(ArrowKey(direction), KeyModifiers.None)) ConsumeKey(ArrowKey(direction));
        ConsumePad(DPad(direction));
        if (StickPushed(direction)) ConsumeStick();
    }

    public static Key ArrowKey(NavDirection d) => d switch { NavDirection.Up => Key.Up, NavDirection.Down => Key.Down, NavDirection.Left => Key.Left, _ => Key.Right };

    public static PadButton DPad(NavDirection d) => d switch { NavDirection.Up => PadButton.DPadUp, NavDirection.Down => PadButton.DPadDown, NavDirection.Left => PadButton.DPadLeft, _ => PadButton.DPadRight };

    /// <summary>How many key and controller presses this frame took, in order (see <see cref="PressAt"/>).</summary>
    public int PressCount => _orderCount;

    /// <summary>This frame's <paramref name="i"/>th press: a controller button or a key (its modifiers from <see cref="ModifiersOf"/>).</summary>
    public (bool Pad, int Code) PressAt(int i) => _order[i];

    /// <summary>Some key or controller button went down this frame (the pointer aside).</summary>
    public bool AnyKeyOrPad { get; private set; }

    /// <summary>The user interface marks this frame's press as its own.</summary>
    public void ConsumePress() => _pressConsumed = true;

    public bool PressConsumed => _pressConsumed;

    /// <summary>The pointer rests on a widget of the user interface this frame (set by the interface).</summary>
    public bool PointerOverUi { get; internal set; }

    /// <summary>
    /// Something under the pointer would act on a click: an interactable widget, or whatever the world marks
    /// with <see cref="MarkPointerOverClickable"/> during its frame tick. The host shows a hand for it.
    /// </summary>
    public bool PointerOverClickable { get; private set; }

    public void MarkPointerOverClickable() => PointerOverClickable = true;

    // Host side: thread-safe.
    public void QueuePointerDown(Vector2 screen) => _queue.Enqueue(new RawEvent(Kind.Down, screen, Key.None, 0, At: Clock()));
    public void QueuePointerUp(Vector2 screen) => _queue.Enqueue(new RawEvent(Kind.Up, screen, Key.None, 0));
    public void QueuePointerMove(Vector2 screen) => _queue.Enqueue(new RawEvent(Kind.Move, screen, Key.None, 0));
    public void QueueKeyDown(Key key, KeyModifiers modifiers = KeyModifiers.None) => _queue.Enqueue(new RawEvent(Kind.Key, default, key, 0, modifiers));
    public void QueueSecondaryDown(Vector2 screen) => _queue.Enqueue(new RawEvent(Kind.Secondary, screen, Key.None, 0));
    public void QueueScroll(float notches) => _queue.Enqueue(new RawEvent(Kind.Scroll, default, Key.None, notches));
    public void QueuePadDown(PadButton button) => _queue.Enqueue(new RawEvent(Kind.Pad, default, Key.None, 0, Pad: button));
    /// <summary>The left stick's new position (x right, y up); the host sends it when it changes.</summary>
    public void QueueLeftStick(Vector2 position) => _queue.Enqueue(new RawEvent(Kind.Stick, position, Key.None, 0));

    /// <summary>
    /// A burst of clicks that ran on past a scene change is the old screen's: the new screen ignores presses
    /// until a frame has gone by without one and this many seconds of the player's time (not game time, which a
    /// loaded machine runs at its own pace) have passed since the last.
    /// </summary>
    public const double NewScreenPressHold = 0.25;

    /// <summary>The clock presses are stamped with when queued, in seconds; tests may set their own.</summary>
    public Func<double> Clock { get; set; } = static () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;

    private bool _holding;
    private bool _swallowedLastFrame;
    private double _lastSwallowed = double.NegativeInfinity;
    private bool _droppedPress;

    /// <summary>At a scene change: when clicks were still waiting (a burst faster than the frames), the hold begins.</summary>
    internal void HoldPressesIfClicking()
    {
        if (_droppedPress)
        {
            _holding = true;
            _swallowedLastFrame = true;
        }
        _droppedPress = false;
    }

    internal void BeginFrame()
    {
        if (_holding && !_swallowedLastFrame && Clock() - _lastSwallowed >= NewScreenPressHold) _holding = false;
        bool swallowed = false;
        RawPointerDown = false;
        PointerUp = false;
        _pressConsumed = false;
        PointerOverClickable = false;
        PointerOverUi = false;
        ScrollDelta = 0;
        SecondaryDown = false;
        Array.Clear(_keysDown);
        Array.Clear(_padDown);
        _stickPressed = -1;
        _orderCount = 0;
        AnyKeyOrPad = false;
        bool sawDown = false;
        while (TakeNext(out var e))
        {
            // A second press waits for the next frame so that each press is seen on a frame of its own; once
            // this frame's press is released, later pointer events wait too, or the press would read the next
            // press's position.
            // A key pressed twice between two frames counts twice: its second press waits too.
            if ((e.Kind == Kind.Down && sawDown) || (PointerUp && e.Kind is Kind.Down or Kind.Up or Kind.Move or Kind.Secondary)
                || (e.Kind == Kind.Secondary && (SecondaryDown || sawDown))
                || (e.Kind == Kind.Key && _keysDown[(int)e.Key]) || (e.Kind == Kind.Pad && _padDown[(int)e.Pad]))
            {
                _held = e;
                _hasHeld = true;
                break;
            }
            if (e.Kind == Kind.Down && _holding)
            {
                PointerPosition = e.Position;
                _lastSwallowed = Math.Max(_lastSwallowed, e.At);
                swallowed = true;
                continue;
            }
            switch (e.Kind)
            {
                case Kind.Down:
                    sawDown = true;
                    RawPointerDown = true;
                    PointerHeld = true;
                    PointerPosition = e.Position;
                    break;
                case Kind.Up:
                    PointerUp = true;
                    PointerHeld = false;
                    PointerPosition = e.Position;
                    break;
                case Kind.Move:
                    PointerPosition = e.Position;
                    break;
                case Kind.Key:
                    _keysDown[(int)e.Key] = true;
                    _keyModifiers[(int)e.Key] = e.Modifiers;
                    if (_orderCount < _order.Length) _order[_orderCount++] = (false, (int)e.Key);
                    break;
                case Kind.Scroll:
                    ScrollDelta += e.Scroll;
                    break;
                case Kind.Pad:
                    _padDown[(int)e.Pad] = true;
                    if (_orderCount < _order.Length) _order[_orderCount++] = (true, (int)e.Pad);
                    AnyKeyOrPad = true;
                    break;
                case Kind.Stick:
                    _stick = e.Position;
                    break;
                case Kind.Secondary:
                    SecondaryDown = true;
                    PointerPosition = e.Position;
                    break;
            }
            if (e.Kind == Kind.Key) AnyKeyOrPad = true;
        }
        _swallowedLastFrame = swallowed;
        FollowStick();
    }

    /// <summary>A lean past the push threshold is one push; held there, it repeats; it re-arms once back near the middle.</summary>
    private void FollowStick()
    {
        float ax = MathF.Abs(_stick.X), ay = MathF.Abs(_stick.Y);
        float lean = MathF.Max(ax, ay);
        if (lean < StickRest || (_stickDirection >= 0 && lean < StickPush && DirectionOf(_stick) != _stickDirection))
        {
            _stickDirection = -1;
            return;
        }
        if (lean < StickPush) return;
        int direction = DirectionOf(_stick);
        double now = Clock();
        if (direction != _stickDirection)
        {
            _stickDirection = direction;
            _stickPressed = direction;
            _stickRepeatAt = now + StickRepeatDelay;
            AnyKeyOrPad = true;
        }
        else if (now >= _stickRepeatAt)
        {
            _stickPressed = direction;
            _stickRepeatAt = now + StickRepeatEvery;
            AnyKeyOrPad = true;
        }
    }

    private static int DirectionOf(Vector2 v) =>
        MathF.Abs(v.X) >= MathF.Abs(v.Y) ? (int)(v.X > 0 ? NavDirection.Right : NavDirection.Left) : (int)(v.Y > 0 ? NavDirection.Up : NavDirection.Down);

    /// <summary>
    /// Forgets presses, keys and wheel turns still waiting: they were aimed at a screen that is going away, and a
    /// burst of clicks on one screen must not act on the next. The pointer keeps its place and its held state.
    /// </summary>
    internal void DropQueuedInput()
    {
        while (TakeNext(out var e))
        {
            switch (e.Kind)
            {
                case Kind.Down:
                    _droppedPress = true;
                    _lastSwallowed = Math.Max(_lastSwallowed, e.At);
                    PointerHeld = true;
                    PointerPosition = e.Position;
                    break;
                case Kind.Up:
                    PointerHeld = false;
                    PointerPosition = e.Position;
                    break;
                case Kind.Move:
                    PointerPosition = e.Position;
                    break;
                case Kind.Stick:
                    // Where the stick rests is not a press: it carries over.
                    _stick = e.Position;
                    break;
            }
        }
    }

    private bool TakeNext(out RawEvent e)
    {
        if (_hasHeld)
        {
            e = _held;
            _hasHeld = false;
            return true;
        }
        return _queue.TryDequeue(out e);
    }

}

/// <summary>Static access to the running engine's input.</summary>
public static class Input
{
    public static bool PointerDown => GameEngine.Current.Input.PointerDown;
    public static Vector2 PointerPosition => GameEngine.Current.Input.PointerPosition;
    public static bool KeyDown(Key key) => GameEngine.Current.Input.KeyDown(key);
    public static bool KeyDown(Key key, KeyModifiers modifiers) => GameEngine.Current.Input.KeyDown(key, modifiers);
    public static bool PadDown(PadButton button) => GameEngine.Current.Input.PadDown(button);
}
