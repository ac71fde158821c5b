using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Tubeshift.Engine;
using Tubeshift.Engine.Rendering;

namespace Tubeshift.Desktop;

/// <summary>
/// The window's own behaviour around the game: its first size and place (kept from the last run in the data
/// folder, or the largest portrait window that fits the screen), full screen on F11 or Alt+Enter, and the hand
/// pointer over whatever would take a click.
/// </summary>
public sealed unsafe class HostWindow
{
    [StructLayout(LayoutKind.Sequential)]
    private struct SdlRect { public int X, Y, W, H; }

    private const uint SdlWindowMaximized = 0x80;
    private static readonly TimeSpan SaveDelay = TimeSpan.FromSeconds(1);

    private readonly Microsoft.Xna.Framework.Game _game;
    private readonly GraphicsDeviceManager _graphics;
    private EngineLog? _log;
    private List<string>? _earlyWarnings;
    private readonly delegate* unmanaged[Cdecl]<int, SdlRect*, int> _usableBounds, _displayBounds;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, uint> _windowFlags;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, void> _maximize, _restore;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int> _displayIndex;
    private bool _fullScreen;
    private WindowPlacement _beforeFullScreen;
    private string? _file;
    private WindowPlacement _start;
    private WindowPlacement _kept;
    private WindowPlacement _saved;
    private (int Width, int Height) _minimum = (WindowPlacement.MinWidth, WindowPlacement.MinHeight);
    private DateTime _changedAt;
    private bool _hand;
    private bool _wasMaximized;
    private Point? _placing;
    private int _placingFrames, _placingMoves, _placingMovedAt;
    private (int Top, int Left) _frame;

    /// <summary>Frames a position asked for is watched for: long enough for a window manager to place the window.</summary>
    private const int PlacingFrames = 120;

    /// <summary>Times a position is asked again in one watch, so a manager that will not have it is not fought.</summary>
    private const int PlacingRetries = 3;

    public HostWindow(Microsoft.Xna.Framework.Game game, GraphicsDeviceManager graphics)
    {
        _game = game;
        _graphics = graphics;
        var sdl = SdlPointerEvents.FindLoadedSdl(out _);
        if (sdl == IntPtr.Zero) return;
        _usableBounds = (delegate* unmanaged[Cdecl]<int, SdlRect*, int>)Export(sdl, "SDL_GetDisplayUsableBounds");
        _displayBounds = (delegate* unmanaged[Cdecl]<int, SdlRect*, int>)Export(sdl, "SDL_GetDisplayBounds");
        _windowFlags = (delegate* unmanaged[Cdecl]<IntPtr, uint>)Export(sdl, "SDL_GetWindowFlags");
        _maximize = (delegate* unmanaged[Cdecl]<IntPtr, void>)Export(sdl, "SDL_MaximizeWindow");
        _restore = (delegate* unmanaged[Cdecl]<IntPtr, void>)Export(sdl, "SDL_RestoreWindow");
        _displayIndex = (delegate* unmanaged[Cdecl]<IntPtr, int>)Export(sdl, "SDL_GetWindowDisplayIndex");
    }

    private static IntPtr Export(IntPtr lib, string name) => NativeLibrary.TryGetExport(lib, name, out var f) ? f : IntPtr.Zero;

    public bool IsFullScreen => _fullScreen;

    /// <summary>The engine's log, once there is one; what was said before it waited.</summary>
    public void Attach(EngineLog log)
    {
        _log = log;
        foreach (var w in _earlyWarnings ?? []) log.Warning(w);
        _earlyWarnings = null;
    }

    private void Warn(string text)
    {
        if (_log != null) _log.Warning(text);
        else (_earlyWarnings ??= []).Add(text);
    }

    /// <summary>
    /// Chooses the first window: the size asked for on the command line wins and is neither restored nor kept;
    /// otherwise the placement kept in <paramref name="dataFolder"/>, or the default size when there is none
    /// or it is broken (said in the log).
    /// </summary>
    public (int Width, int Height) ChooseStart(HostOptions options, string? dataFolder)
    {
        var usable = UsableArea(out int screenW, out int screenH);
        _minimum = WindowPlacement.Minimum(usable);
        if (options.SizeGiven || dataFolder == null)
        {
            var (aw, ah) = WindowPlacement.AtLeastMinimum(options.Width, options.Height, usable);
            if ((aw, ah) != (options.Width, options.Height))
                Warn($"Window: {options.Width}x{options.Height} is smaller than the game stays readable in; opening at {aw}x{ah}.");
            _start = new WindowPlacement(aw, ah, null, null, false);
            return (aw, ah);
        }
        _file = Path.Combine(dataFolder, WindowPlacement.FileName);
        var (w, h) = WindowPlacement.DefaultSize(usable, screenW, screenH);
        (w, h) = WindowPlacement.AtLeastMinimum(w, h, usable);
        _start = new WindowPlacement(w, h, null, null, false);
        var read = InputFile.ReadText(_file, WindowPlacement.MaxFileBytes, out var text);
        if (read.Outcome is InputFileOutcome.NotAFile or InputFileOutcome.Unreadable)
            Warn($"Window: {_file} could not be read ({read.Problem}); opening at {w}x{h}.");
        // Too long to be ours: the parser says so in its own words.
        if (read.Outcome == InputFileOutcome.TooLarge) text = new string(' ', WindowPlacement.MaxFileBytes + 1);
        if (text != null)
        {
            var kept = WindowPlacement.Parse(text, usable, out var problem);
            if (kept != null)
            {
                var (kw, kh) = WindowPlacement.AtLeastMinimum(kept.Value.Width, kept.Value.Height, usable);
                _start = kept.Value with { Width = kw, Height = kh };
            }
            else Warn($"Window: {_file} is ignored because {problem}; opening at {w}x{h}.");
        }
        _kept = _saved = _start;
        return (_start.Width, _start.Height);
    }

    /// <summary>Once the window exists: its kept position and maximised state.</summary>
    public void ApplyStart()
    {
        // The system keeps the player from making it smaller (where a window manager honours it).
        SdlCalls.SetMinimumSize(_game.Window.Handle, _minimum.Width, _minimum.Height);
        if (_start.X is int x && _start.Y is int y) MoveTo(new Point(x, y));
        if (_start.Maximized && _maximize != null && _game.Window.Handle != IntPtr.Zero) _maximize(_game.Window.Handle);
    }

    /// <summary>Follows the window each frame; a change is written once the window has been still for a second.</summary>
    public void Track()
    {
        if (Placing() || _fullScreen) return;
        bool maximized = _windowFlags != null && _game.Window.Handle != IntPtr.Zero && (_windowFlags(_game.Window.Handle) & SdlWindowMaximized) != 0;
        bool restored = _wasMaximized && !maximized;
        _wasMaximized = maximized;
        // Back from maximised, the manager puts the window where it was placed before, which for a window
        // placed before it was mapped is where its frame was asked to stand.
        if (restored && _kept.X is int kx && _kept.Y is int ky)
        {
            Watch(new Point(kx, ky));
            return;
        }
        // A maximised window keeps the size and place it had before, to come back to.
        var now = maximized
            ? _kept with { Maximized = true }
            : new WindowPlacement(_game.Window.ClientBounds.Width, _game.Window.ClientBounds.Height, _game.Window.Position.X, _game.Window.Position.Y, false);
        if (now.Width < WindowPlacement.MinSide || now.Height < WindowPlacement.MinSide) return;
        if (now != _kept)
        {
            _kept = now;
            _changedAt = DateTime.UtcNow;
        }
        if (_kept != _saved && DateTime.UtcNow - _changedAt >= SaveDelay) Save();
    }

    /// <summary>Puts the window's client area at <paramref name="p"/> and watches that it really lands there.</summary>
    private void MoveTo(Point p)
    {
        _game.Window.Position = p;
        Watch(p);
    }

    private void Watch(Point p)
    {
        _placing = p;
        _placingFrames = PlacingFrames;
        _placingMoves = 0;
        _placingMovedAt = int.MaxValue;
    }

    /// <summary>
    /// Under a window manager a position given before the window is mapped, or while its frame changes (borders
    /// on or off), places the frame there instead of the client area: the window stands off by the frame's left
    /// and top extents. Asked again once the frame is known, SDL allows for it. Any other offset (the manager
    /// still at work, the player's own move) is left alone. True while the watch lasts (nothing is kept meanwhile).
    /// </summary>
    private bool Placing()
    {
        if (_placing is not Point target) return false;
        var handle = _game.Window.Handle;
        if (SdlCalls.TryGetBorders(handle, out var b) && (b.Top != 0 || b.Left != 0)) _frame = (b.Top, b.Left);
        var at = _game.Window.Position;
        int dx = at.X - target.X, dy = at.Y - target.Y;
        if (dx != 0 || dy != 0)
        {
            bool byFrame = _frame != default && Math.Abs(dx) == _frame.Left && Math.Abs(dy) == _frame.Top;
            if (byFrame && _placingMoves >= PlacingRetries)
            {
                _placing = null;
                return false;
            }
            // At once, then every few frames at most: SDL learns of the new frame from the manager's events.
            if (byFrame && _placingMovedAt - _placingFrames >= 10)
            {
                _placingMoves++;
                _placingMovedAt = _placingFrames;
                _game.Window.Position = target;
                _log?.Info($"Window: placed at {at.X},{at.Y} by its frame; asked again for {target.X},{target.Y}.");
            }
        }
        if (--_placingFrames <= 0) _placing = null;
        return true;
    }

    /// <summary>Writes the placement now if it changed (on exit).</summary>
    public void Save()
    {
        if (_file == null || _kept == _saved) return;
        var tmp = _file + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
            if (File.Exists(tmp) || new FileInfo(tmp).LinkTarget != null) File.Delete(tmp);
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
                fs.Write(System.Text.Encoding.UTF8.GetBytes(_kept.ToJson()));
            File.Move(tmp, _file, overwrite: true);
            _saved = _kept;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"Window: the window's place could not be kept in {_file} ({e.Message}).");
            // Said once; the next change tries again.
            _saved = _kept;
        }
    }

    private RectI UsableArea(out int screenW, out int screenH)
    {
        var mode = Microsoft.Xna.Framework.Graphics.GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        screenW = mode.Width;
        screenH = mode.Height;
        SdlRect r;
        if (_usableBounds != null && _usableBounds(0, &r) == 0 && r.W > 0 && r.H > 0) return new RectI(r.X, r.Y, r.W, r.H);
        if (_displayBounds != null && _displayBounds(0, &r) == 0 && r.W > 0 && r.H > 0) return new RectI(r.X, r.Y, r.W, r.H);
        return new RectI(0, 0, screenW, screenH);
    }

    /// <summary>
    /// Full screen as a borderless window over the whole display the window is on, and back to the window as
    /// it was. Done by hand rather than by the system's full-screen state, which needs a window manager.
    /// </summary>
    public void ToggleFullScreen()
    {
        try
        {
            var handle = _game.Window.Handle;
            if (!_fullScreen)
            {
                bool maximized = _windowFlags != null && handle != IntPtr.Zero && (_windowFlags(handle) & SdlWindowMaximized) != 0;
                var b = _game.Window.ClientBounds;
                // Maximised, it comes back maximised over the size and place it had before, so that restoring it
                // later gives that window again and not one of the maximised size.
                _beforeFullScreen = maximized && _kept.X != null
                    ? _kept with { Maximized = true }
                    : new WindowPlacement(b.Width, b.Height, _game.Window.Position.X, _game.Window.Position.Y, maximized);
                if (maximized && _restore != null) _restore(handle);
                var display = DisplayOf(handle);
                _fullScreen = true;
                _game.Window.IsBorderless = true;
                Resize(display.Width, display.Height);
                MoveTo(new Point(display.X, display.Y));
                _log?.Info($"Window: full screen, {display.Width}x{display.Height}.");
                return;
            }
            _fullScreen = false;
            _game.Window.IsBorderless = false;
            var back = _beforeFullScreen;
            Resize(back.Width, back.Height);
            if (back.X is int x && back.Y is int y) MoveTo(new Point(x, y));
            if (back.Maximized && _maximize != null && handle != IntPtr.Zero) _maximize(handle);
            _log?.Info("Window: windowed.");
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            Warn($"Window: full screen could not be toggled: {e.Message}");
        }
    }

    private void Resize(int width, int height)
    {
        _graphics.PreferredBackBufferWidth = width;
        _graphics.PreferredBackBufferHeight = height;
        _graphics.ApplyChanges();
    }

    private RectI DisplayOf(IntPtr handle)
    {
        SdlRect r;
        int index = _displayIndex != null && handle != IntPtr.Zero ? Math.Max(0, _displayIndex(handle)) : 0;
        if (_displayBounds != null && _displayBounds(index, &r) == 0 && r.W > 0 && r.H > 0) return new RectI(r.X, r.Y, r.W, r.H);
        var mode = Microsoft.Xna.Framework.Graphics.GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        return new RectI(0, 0, mode.Width, mode.Height);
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
