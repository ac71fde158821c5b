using System.Runtime.InteropServices;

namespace Tubeshift.Desktop;

/// <summary>
/// Whether there is a screen to open the window on. Without one SDL falls back to drawing off screen, and the
/// game would run on unseen, holding the data folder, so a start with no display stops at once and says why.
/// </summary>
internal static class DisplayCheck
{
    public const string Advice =
        "Start it from a desktop session, or give it a virtual screen (Debian/Ubuntu: sudo apt-get install xvfb, then xvfb-run ./Tubeshift).";

    /// <summary>Why there is no display on this system, or null when there is one (or the platform always has one).</summary>
    public static string? Missing(Func<string, string?> env)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        // A driver that needs no display server (offscreen, kmsdrm), named on purpose, is the player's choice.
        var driver = env("SDL_VIDEODRIVER");
        if (!string.IsNullOrEmpty(driver) && driver != "x11" && driver != "wayland") return null;
        if (!string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))) return null;
        return "Tubeshift needs a display to open its window, and there is none: neither DISPLAY nor WAYLAND_DISPLAY is set. " + Advice;
    }

    /// <summary>
    /// Once the window exists: why SDL put it off screen (a display named but not reachable), or null when it
    /// stands on a real screen or SDL was told where to draw.
    /// </summary>
    public static unsafe string? OffScreen(Func<string, string?> env)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || !string.IsNullOrEmpty(env("SDL_VIDEODRIVER"))) return null;
        var lib = SdlPointerEvents.FindLoadedSdl(out _);
        if (lib == IntPtr.Zero || !NativeLibrary.TryGetExport(lib, "SDL_GetCurrentVideoDriver", out var f)) return null;
        var name = Marshal.PtrToStringUTF8(((delegate* unmanaged[Cdecl]<IntPtr>)f)());
        if (name is not ("offscreen" or "dummy")) return null;
        var display = env("DISPLAY");
        var wayland = env("WAYLAND_DISPLAY");
        var named = !string.IsNullOrEmpty(display) ? "DISPLAY=" + display : "WAYLAND_DISPLAY=" + wayland;
        return $"Tubeshift could not reach the display ({named}): is the desktop session still running? " + Advice;
    }
}
