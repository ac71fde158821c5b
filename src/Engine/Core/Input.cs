using System.Collections.Concurrent;
using System.Numerics;

namespace Tubeshift.Engine;

public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9, Space, Enter, Escape, Backspace, Left, Right, Up, Down, F1, F2, F12,
    Tab, F11,
}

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
    private enum Kind : byte { Down, Up, Move, Key, Scroll }

    private readonly record struct RawEvent(Kind Kind, Vector2 Position, Key Key, float Scroll, KeyModifiers Modifiers = KeyModifiers.None, double At = 0);

    private readonly ConcurrentQueue<RawEvent> _queue = new();
    // An event taken from the queue that belongs to the next frame. Peeking instead would pin the queue's
    // segments and make every few events allocate a new one.
    private RawEvent _held;
    private bool _hasHeld;
    private readonly bool[] _keysDown = new bool[Enum.GetValues<Key>().Length];
    private readonly KeyModifiers[] _keyModifiers = new KeyModifiers[Enum.GetValues<Key>().Length];
    private bool _pressConsumed;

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
    public void QueueScroll(float notches) => _queue.Enqueue(new RawEvent(Kind.Scroll, default, Key.None, notches));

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
        Array.Clear(_keysDown);
        bool sawDown = false;
        while (TakeNext(out var e))
        {
            // A second press waits for the next frame so that each press is seen on a frame of its own; once
            // this frame's press is released, later pointer events wait too, or the press would read the next
            // press's position.
            // A key pressed twice between two frames counts twice: its second press waits too.
            if ((e.Kind == Kind.Down && sawDown) || (PointerUp && e.Kind is Kind.Down or Kind.Up or Kind.Move)
                || (e.Kind == Kind.Key && _keysDown[(int)e.Key]))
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
                    break;
                case Kind.Scroll:
                    ScrollDelta += e.Scroll;
                    break;
            }
        }
        _swallowedLastFrame = swallowed;
    }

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
}
