using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Tubeshift.Engine;

namespace Tubeshift.Desktop;

/// <summary>
/// The window's own behaviour around the game: full screen on F11 or Alt+Enter, and the hand pointer over
/// whatever would take a click.
/// </summary>
public sealed class HostWindow
{
    private readonly Microsoft.Xna.Framework.Game _game;
    private readonly GraphicsDeviceManager _graphics;
    private readonly EngineLog _log;
    private bool _hand;

    public HostWindow(Microsoft.Xna.Framework.Game game, GraphicsDeviceManager graphics, EngineLog log)
    {
        _game = game;
        _graphics = graphics;
        _log = log;
        // A borderless window the size of the screen: no mode switch, so toggling is quick and safe.
        _graphics.HardwareModeSwitch = false;
    }

    public bool IsFullScreen => _graphics.IsFullScreen;

    public void ToggleFullScreen()
    {
        try
        {
            _graphics.ToggleFullScreen();
            _log.Info(_graphics.IsFullScreen ? "Window: full screen." : "Window: windowed.");
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException)
        {
            _log.Warning($"Window: full screen could not be toggled: {e.Message}");
        }
    }

    /// <summary>Shows the hand while the pointer is over something clickable; changes the cursor only on a change.</summary>
    public void FollowPointer(InputState input)
    {
        bool hand = input.PointerOverClickable && _game.IsActive;
        if (hand == _hand) return;
        _hand = hand;
        try { Mouse.SetCursor(hand ? MouseCursor.Hand : MouseCursor.Arrow); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException) { }
    }
}
