using System.Runtime.InteropServices;

namespace Tubeshift.Desktop;

/// <summary>
/// The Windows download is a windowed program, so a double click opens no console. Started from a command prompt it
/// borrows that prompt's console, so --version, --help and the messages still show there.
/// </summary>
internal static partial class WindowsConsole
{
    private const int ParentProcess = -1;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        try { AttachConsole(ParentProcess); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
