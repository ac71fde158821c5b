using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Tubeshift.Engine;
using Key = Tubeshift.Engine.Key;

namespace Tubeshift.Desktop;

/// <summary>
/// Keys from the window's key events (so no press between two frames is lost, and a held key counts once),
/// and the mouse by polling when SDL's event stream is out of reach.
/// </summary>
public sealed class KeyboardAndMouse
{
    private readonly InputState _input;
    private readonly bool[] _held = new bool[256];
    private MouseState _lastMouse;

    public KeyboardAndMouse(InputState input) => _input = input;

    /// <summary>F11 or Alt+Enter was pressed: the host switches between window and full screen.</summary>
    public bool FullScreenToggleRequested { get; set; }

    public void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        int k = (int)e.Key;
        if (k is >= 0 and < 256)
        {
            // The window repeats key-down while a key is held; the game wants the press only.
            if (_held[k]) return;
            _held[k] = true;
        }
        var modifiers = Modifiers;
        if (e.Key == Keys.F11 || (e.Key == Keys.Enter && modifiers == KeyModifiers.Alt))
        {
            // The window's own key: the game never sees it, so Alt+Enter does not also close an ad.
            FullScreenToggleRequested = true;
            return;
        }
        var key = Map(e.Key);
        if (key != Key.None) _input.QueueKeyDown(key, modifiers);
    }

    private KeyModifiers Modifiers =>
        (Held(Keys.LeftShift) || Held(Keys.RightShift) ? KeyModifiers.Shift : 0)
        | (Held(Keys.LeftControl) || Held(Keys.RightControl) ? KeyModifiers.Control : 0)
        | (Held(Keys.LeftAlt) || Held(Keys.RightAlt) ? KeyModifiers.Alt : 0);

    private bool Held(Keys k) => _held[(int)k];

    /// <summary>A window that loses the focus gets no key-up for keys still held: forget them.</summary>
    public void ReleaseAll() => Array.Clear(_held);

    public void OnKeyUp(object? sender, InputKeyEventArgs e)
    {
        int k = (int)e.Key;
        if (k is >= 0 and < 256) _held[k] = false;
    }

    /// <summary>Fallback for machines where SDL cannot be hooked: presses shorter than a frame are missed.</summary>
    public void PollMouse(bool windowActive, Rectangle bounds)
    {
        var m = Mouse.GetState();
        var at = new System.Numerics.Vector2(m.X, m.Y);
        bool inside = m.X >= 0 && m.Y >= 0 && m.X < bounds.Width && m.Y < bounds.Height;
        if (m.X != _lastMouse.X || m.Y != _lastMouse.Y) _input.QueuePointerMove(at);
        bool down = m.LeftButton == ButtonState.Pressed, wasDown = _lastMouse.LeftButton == ButtonState.Pressed;
        if (down && !wasDown && windowActive && inside) _input.QueuePointerDown(at);
        else if (!down && wasDown) _input.QueuePointerUp(at);
        if (m.RightButton == ButtonState.Pressed && _lastMouse.RightButton != ButtonState.Pressed && windowActive && inside) _input.QueueSecondaryDown(at);
        int wheel = m.ScrollWheelValue - _lastMouse.ScrollWheelValue;
        if (wheel != 0 && windowActive) _input.QueueScroll(wheel / 120f);
        _lastMouse = m;
    }

    public static Key Map(Keys k) => k switch
    {
        >= Keys.A and <= Keys.Z => Key.A + (k - Keys.A),
        >= Keys.D0 and <= Keys.D9 => Key.D0 + (k - Keys.D0),
        >= Keys.NumPad0 and <= Keys.NumPad9 => Key.D0 + (k - Keys.NumPad0),
        Keys.Space => Key.Space,
        Keys.Enter => Key.Enter,
        Keys.Escape => Key.Escape,
        Keys.Back => Key.Backspace,
        Keys.Left => Key.Left,
        Keys.Right => Key.Right,
        Keys.Up => Key.Up,
        Keys.Down => Key.Down,
        Keys.F1 => Key.F1,
        Keys.F2 => Key.F2,
        Keys.F11 => Key.F11,
        Keys.F12 => Key.F12,
        Keys.Tab => Key.Tab,
        Keys.PageUp => Key.PageUp,
        Keys.PageDown => Key.PageDown,
        Keys.Home => Key.Home,
        Keys.End => Key.End,
        _ => Key.None,
    };
}
