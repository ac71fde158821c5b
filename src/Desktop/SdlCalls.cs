using System.Runtime.InteropServices;
using System.Text;

namespace Tubeshift.Desktop;

/// <summary>
/// The few SDL calls the host makes beside MonoGame, on the SDL library MonoGame itself loaded. Each is looked
/// up once; a library without it makes the call report failure rather than throw.
/// </summary>
internal static unsafe class SdlCalls
{
    private const uint MessageBoxError = 0x10;

    private static readonly IntPtr Lib = Find();

    // A system too old for the bundled SDL fails in MonoGame's own loader: then there is simply no SDL here.
    private static IntPtr Find()
    {
        try { return SdlPointerEvents.FindLoadedSdl(out _); }
        catch (Exception e) when (e is TypeInitializationException or System.Reflection.TargetInvocationException or DllNotFoundException or BadImageFormatException) { return IntPtr.Zero; }
    }

    private static IntPtr Export(string name) => Lib != IntPtr.Zero && NativeLibrary.TryGetExport(Lib, name, out var f) ? f : IntPtr.Zero;

    private static readonly delegate* unmanaged[Cdecl]<uint, byte*, byte*, IntPtr, int> ShowBox =
        (delegate* unmanaged[Cdecl]<uint, byte*, byte*, IntPtr, int>)Export("SDL_ShowSimpleMessageBox");

    private static readonly delegate* unmanaged[Cdecl]<byte*, int> SetClipboard =
        (delegate* unmanaged[Cdecl]<byte*, int>)Export("SDL_SetClipboardText");

    private static readonly delegate* unmanaged[Cdecl]<byte*> GetClipboard = (delegate* unmanaged[Cdecl]<byte*>)Export("SDL_GetClipboardText");

    private static readonly delegate* unmanaged[Cdecl]<void*, void> Free = (delegate* unmanaged[Cdecl]<void*, void>)Export("SDL_free");

    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int*, int*, int> BordersSize =
        (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int*, int*, int>)Export("SDL_GetWindowBordersSize");

    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, void> MinimumSize =
        (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)Export("SDL_SetWindowMinimumSize");

    private static readonly delegate* unmanaged[Cdecl]<byte*> GetError = (delegate* unmanaged[Cdecl]<byte*>)Export("SDL_GetError");

    /// <summary>SDL's own word on the last failure, or a note that SDL is not there.</summary>
    public static string LastError => GetError == null ? "SDL2 is not available" : Marshal.PtrToStringUTF8((IntPtr)GetError()) ?? "";

    /// <summary>A modal error box, with or without a window (blocks until it is closed); false when none could be shown.</summary>
    public static bool ShowErrorBox(string title, string text)
    {
        if (ShowBox == null) return false;
        fixed (byte* t = Utf8(title), m = Utf8(text)) return ShowBox(MessageBoxError, t, m, IntPtr.Zero) == 0;
    }

    public static bool SetClipboardText(string text)
    {
        if (SetClipboard == null) return false;
        fixed (byte* t = Utf8(text)) return SetClipboard(t) == 0;
    }

    /// <summary>The clipboard's text, or null when SDL cannot read it.</summary>
    public static string? GetClipboardText()
    {
        if (GetClipboard == null) return null;
        var p = GetClipboard();
        if (p == null) return null;
        var s = Marshal.PtrToStringUTF8((IntPtr)p);
        if (Free != null) Free(p);
        return s;
    }

    /// <summary>How far the window manager's frame reaches beyond the window's client area; false when unknown (no frame yet, or none).</summary>
    public static bool TryGetBorders(IntPtr window, out (int Top, int Left, int Bottom, int Right) borders)
    {
        borders = default;
        if (BordersSize == null || window == IntPtr.Zero) return false;
        int top, left, bottom, right;
        if (BordersSize(window, &top, &left, &bottom, &right) != 0) return false;
        borders = (top, left, bottom, right);
        return true;
    }

    public static void SetMinimumSize(IntPtr window, int width, int height)
    {
        if (MinimumSize != null && window != IntPtr.Zero) MinimumSize(window, width, height);
    }

    private static byte[] Utf8(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, bytes, 0);
        return bytes;
    }
}
