using System.Runtime.InteropServices;

namespace Tubeshift.Desktop;

/// <summary>Whether the window is minimised or off the screen, read from SDL's window flags.</summary>
internal sealed unsafe class WindowVisibility
{
    private const uint Hidden = 0x8, Minimized = 0x40;

    private readonly delegate* unmanaged[Cdecl]<IntPtr, uint> _getFlags;

    private WindowVisibility(IntPtr getFlags) => _getFlags = (delegate* unmanaged[Cdecl]<IntPtr, uint>)getFlags;

    /// <summary>Null when SDL cannot be reached; the window then counts as always visible.</summary>
    public static WindowVisibility? TryCreate()
    {
        var lib = SdlPointerEvents.FindLoadedSdl(out _);
        return lib != IntPtr.Zero && NativeLibrary.TryGetExport(lib, "SDL_GetWindowFlags", out var f) ? new WindowVisibility(f) : null;
    }

    public bool IsHidden(IntPtr sdlWindow) => sdlWindow != IntPtr.Zero && (_getFlags(sdlWindow) & (Hidden | Minimized)) != 0;
}
