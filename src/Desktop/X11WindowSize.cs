using System.Runtime.InteropServices;

namespace Tubeshift.Desktop;

/// <summary>
/// The window's size as the X server has it this moment. Mesa's software GL sizes the back buffer from it at the
/// first draw after a present, which can be ahead of the resize event SDL hands the game: a frame painted at the
/// size the game still knows would then leave the rest of the new buffer unpainted, and show it black.
/// </summary>
internal sealed unsafe class X11WindowSize
{
    private const int SysWmX11 = 2, QueuedAfterReading = 1;

    private readonly delegate* unmanaged[Cdecl]<IntPtr, ulong, ulong*, int*, int*, uint*, uint*, uint*, uint*, int> _getGeometry;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> _eventsQueued;
    private readonly IntPtr _display;
    private readonly ulong _window;

    private X11WindowSize(IntPtr getGeometry, IntPtr eventsQueued, IntPtr display, ulong window)
    {
        _getGeometry = (delegate* unmanaged[Cdecl]<IntPtr, ulong, ulong*, int*, int*, uint*, uint*, uint*, uint*, int>)getGeometry;
        _eventsQueued = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)eventsQueued;
        _display = display;
        _window = window;
    }

    /// <summary>Null off X11 (Windows, macOS, Wayland) or when SDL or Xlib cannot be reached.</summary>
    public static X11WindowSize? TryCreate(IntPtr sdlWindow)
    {
        if (!OperatingSystem.IsLinux() || sdlWindow == IntPtr.Zero) return null;
        var sdl = SdlPointerEvents.FindLoadedSdl(out _);
        if (sdl == IntPtr.Zero || !NativeLibrary.TryGetExport(sdl, "SDL_GetVersion", out var getVersion) ||
            !NativeLibrary.TryGetExport(sdl, "SDL_GetWindowWMInfo", out var getInfo))
            return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XGetGeometry", out var getGeometry) ||
            !NativeLibrary.TryGetExport(x11, "XEventsQueued", out var eventsQueued))
            return null;
        // SDL_SysWMinfo: the version asked for, the window system, then its union (Display*, Window for X11).
        byte* info = stackalloc byte[256];
        new Span<byte>(info, 256).Clear();
        ((delegate* unmanaged[Cdecl]<byte*, void>)getVersion)(info);
        if (((delegate* unmanaged[Cdecl]<IntPtr, byte*, int>)getInfo)(sdlWindow, info) == 0 || *(int*)(info + 4) != SysWmX11) return null;
        var display = *(IntPtr*)(info + 8);
        var window = *(ulong*)(info + 16);
        return display == IntPtr.Zero || window == 0 ? null : new X11WindowSize(getGeometry, eventsQueued, display, window);
    }

    /// <summary>
    /// Whether the server has told SDL's connection anything SDL has not read yet. Mesa asks for the size on the
    /// same connection, so a resize it saw was announced there first; with nothing new the size cannot have moved.
    /// </summary>
    public bool HasNews() => _eventsQueued(_display, QueuedAfterReading) > 0;

    /// <summary>Asks the X server (one round trip); false if it would not say.</summary>
    public bool TryGet(out int width, out int height)
    {
        ulong root;
        int x, y;
        uint w, h, border, depth;
        bool ok = _getGeometry(_display, _window, &root, &x, &y, &w, &h, &border, &depth) != 0;
        width = (int)w;
        height = (int)h;
        return ok;
    }
}
