using System.Runtime.InteropServices;
using Tubeshift.Engine;

namespace Tubeshift.Desktop;

/// <summary>Gives the window the game's own icon through SDL (taskbars, window lists, the dock).</summary>
internal static unsafe class WindowIcon
{
    /// <summary>Sets the icon; the reason when it could not be set, null when it was.</summary>
    public static string? TrySet(IntPtr window, Texture icon)
    {
        var sdl = SdlPointerEvents.FindLoadedSdl(out var tried);
        if (sdl == IntPtr.Zero) return "the SDL2 library could not be loaded (tried " + tried + ")";
        if (!NativeLibrary.TryGetExport(sdl, "SDL_CreateRGBSurfaceFrom", out var create)
            || !NativeLibrary.TryGetExport(sdl, "SDL_SetWindowIcon", out var set)
            || !NativeLibrary.TryGetExport(sdl, "SDL_FreeSurface", out var free))
            return "SDL2 has no SDL_SetWindowIcon";
        fixed (uint* pixels = icon.Pixels)
        {
            // Texture pixels are R, G, B, A bytes in memory: these masks read them as such on a little-endian machine.
            var surface = ((delegate* unmanaged[Cdecl]<void*, int, int, int, int, uint, uint, uint, uint, IntPtr>)create)(
                pixels, icon.Width, icon.Height, 32, icon.Width * 4, 0x000000FFu, 0x0000FF00u, 0x00FF0000u, 0xFF000000u);
            if (surface == IntPtr.Zero) return "SDL could not take the icon's pixels";
            // SDL keeps its own copy of the picture.
            ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)set)(window, surface);
            ((delegate* unmanaged[Cdecl]<IntPtr, void>)free)(surface);
        }
        return null;
    }
}
