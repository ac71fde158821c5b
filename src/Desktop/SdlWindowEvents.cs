using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tubeshift.Desktop;

/// <summary>
/// Notes when the window has to be painted again although the game's picture has not changed: uncovered,
/// shown, restored, resized, focus gained or lost, moved to another display or a display came or went. The host
/// skips presenting still frames, so it must hear of these; each may also change how the display swaps buffers.
/// </summary>
public sealed unsafe class SdlWindowEvents : IDisposable
{
    private const uint WindowEvent = 0x200, DisplayEvent = 0x150;
    private const byte Shown = 1, Exposed = 3, Resized = 5, SizeChanged = 6, Maximized = 8, Restored = 9, FocusGained = 12,
        FocusLost = 13, DisplayChanged = 18;

    private readonly delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void> _delEventWatch;
    private readonly Flag _flag = new();
    private GCHandle _target;
    private bool _disposed;

    private sealed class Flag
    {
        public volatile bool Set;
    }

    private SdlWindowEvents(IntPtr add, IntPtr del)
    {
        _delEventWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)del;
        _target = GCHandle.Alloc(_flag);
        var addWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)add;
        addWatch(&OnEvent, GCHandle.ToIntPtr(_target));
    }

    /// <summary>Null when SDL cannot be reached; then only a resize or a change of focus repaints.</summary>
    public static SdlWindowEvents? TryAttach()
    {
        var lib = SdlPointerEvents.FindLoadedSdl(out _);
        if (lib == IntPtr.Zero) return null;
        if (!NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var add) || !NativeLibrary.TryGetExport(lib, "SDL_DelEventWatch", out var del))
            return null;
        return new SdlWindowEvents(add, del);
    }

    /// <summary>Whether such an event came since the last call; clears it.</summary>
    public bool TakeRepaint()
    {
        if (!_flag.Set) return false;
        _flag.Set = false;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        try
        {
            byte* e = (byte*)sdlEvent;
            uint type = *(uint*)e;
            if (type != WindowEvent && type != DisplayEvent) return 0;
            // SDL_WindowEvent: type, timestamp, windowID, then the event byte. Any display event counts.
            byte what = e[12];
            if ((type == DisplayEvent || what is Shown or Exposed or Resized or SizeChanged or Maximized or Restored or FocusGained or FocusLost or DisplayChanged) &&
                GCHandle.FromIntPtr(userData).Target is Flag flag)
                flag.Set = true;
        }
        catch (Exception)
        {
            // Never unwind into SDL's C frames; a repaint missed here comes with the next frame that changes.
        }
        return 0;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _delEventWatch(&OnEvent, GCHandle.ToIntPtr(_target));
        _target.Free();
    }
}
