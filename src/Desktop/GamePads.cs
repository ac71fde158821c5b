using Microsoft.Xna.Framework.Input;
using Tubeshift.Engine;

namespace Tubeshift.Desktop;

/// <summary>
/// SDL game controllers through MonoGame's GamePad, plugged in before the start or while the game runs: each
/// button's press and the left stick go to the engine's input, which treats them as the keys do. Without a
/// controller this costs one poll per frame and changes nothing.
/// </summary>
public sealed class GamePads
{
    private static readonly (Buttons Button, PadButton Pad)[] Map =
    {
        (Buttons.A, PadButton.A), (Buttons.B, PadButton.B), (Buttons.X, PadButton.X), (Buttons.Y, PadButton.Y),
        (Buttons.Start, PadButton.Start), (Buttons.Back, PadButton.Back),
        (Buttons.LeftShoulder, PadButton.LeftShoulder), (Buttons.RightShoulder, PadButton.RightShoulder),
        (Buttons.DPadUp, PadButton.DPadUp), (Buttons.DPadDown, PadButton.DPadDown),
        (Buttons.DPadLeft, PadButton.DPadLeft), (Buttons.DPadRight, PadButton.DPadRight),
    };

    private readonly InputState _input;
    private readonly EngineLog _log;
    private readonly GamePadState[] _last;
    private System.Numerics.Vector2 _stick;

    public GamePads(InputState input, EngineLog log)
    {
        _input = input;
        _log = log;
        _last = new GamePadState[Math.Max(1, GamePad.MaximumGamePadCount)];
    }

    /// <summary>Reads every controller once; presses count only while the window has the focus.</summary>
    public void Poll(bool windowActive)
    {
        if (_failed) return;
        var stick = System.Numerics.Vector2.Zero;
        for (int i = 0; i < _last.Length; i++)
        {
            GamePadState state;
            try { state = GamePad.GetState(i, GamePadDeadZone.Circular); }
            catch (Exception e)
            {
                // A controller library that fails once is left alone for the rest of the run.
                _log.Warning($"Game controllers: {e.Message}; they are ignored from now on.");
                _failed = true;
                return;
            }
            var was = _last[i];
            if (state.IsConnected != was.IsConnected) Report(i, state.IsConnected);
            if (state.IsConnected && windowActive)
            {
                for (int b = 0; b < Map.Length; b++)
                    if (state.IsButtonDown(Map[b].Button) && !was.IsButtonDown(Map[b].Button)) _input.QueuePadDown(Map[b].Pad);
                var s = state.ThumbSticks.Left;
                if (Math.Abs(s.X) + Math.Abs(s.Y) > Math.Abs(stick.X) + Math.Abs(stick.Y)) stick = new System.Numerics.Vector2(s.X, s.Y);
            }
            _last[i] = state;
        }
        if (stick != _stick)
        {
            _stick = stick;
            _input.QueueLeftStick(stick);
        }
    }

    private bool _failed;

    private void Report(int index, bool connected)
    {
        string name = "";
        try { name = GamePad.GetCapabilities(index).DisplayName ?? ""; }
        catch (Exception) { }
        _log.Info(connected ? $"Game controller {index + 1} connected: {name}." : $"Game controller {index + 1} disconnected.");
    }
}
