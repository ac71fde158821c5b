using System.Runtime.InteropServices;

namespace Tubeshift.Desktop;

/// <summary>
/// On a machine without a sound device, OpenAL's look for one makes ALSA print a screenful of errors on stderr.
/// The game already says in one warning that it runs silently, so ALSA's own reports are switched off before
/// the audio library first opens a device (`--verbose` keeps them, for whoever is chasing a sound problem).
/// </summary>
internal static class QuietAudioLibrary
{
    // ALSA's handler type is variadic; a handler that reads only the fixed arguments is safe to hand it.
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ErrorHandler(IntPtr file, int line, IntPtr function, int error, IntPtr format);

    private static readonly ErrorHandler Silent = static (_, _, _, _, _) => { };
    private static bool _installed;

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(IntPtr handler);

    public static void Install()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        _installed = true;
        try { snd_lib_error_set_handler(Marshal.GetFunctionPointerForDelegate(Silent)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // no ALSA, no noise
    }
}
