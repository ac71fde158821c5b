using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tubeshift.Desktop;

/// <summary>
/// The SDL2 and OpenAL libraries shipped beside the Linux program need glibc 2.34; on an older system SDL fails to
/// load with nothing but a type-initializer error, so the start checks first and says what the player needs.
/// </summary>
internal static class GlibcCheck
{
    public const int ExitCode = 5;

    public static readonly Version Minimum = new(2, 34);

    /// <summary>Set to a version ("2.31") to play an older system in a test.</summary>
    public const string FakeVersionVariable = "TUBESHIFT_FAKE_GLIBC";

    /// <summary>False after telling the player (standard error, and a dialog where a desktop has one) that this system is too old.</summary>
    public static bool Passes()
    {
        if (!OperatingSystem.IsLinux()) return true;
        var problem = Problem(Environment.GetEnvironmentVariable(FakeVersionVariable) is { Length: > 0 } fake ? fake : Running());
        if (problem == null) return true;
        StandardStreams.Error(problem);
        TellOnDesktop(problem);
        return false;
    }

    /// <summary>The message for a system with this glibc, or null when it is new enough or cannot be told.</summary>
    public static string? Problem(string? version)
    {
        var parsed = Parse(version);
        if (parsed == null || parsed >= Minimum) return null;
        return $"Tubeshift needs glibc {Minimum} or later, and this system has glibc {version!.Trim()}: its libraries (SDL2, OpenAL) "
            + "cannot load here. Systems from 2022 on run it, for example Ubuntu 22.04, Debian 12, Fedora 35 or newer.";
    }

    /// <summary>The major and minor number of a version string such as "2.31" or "2.35.9000"; null when it holds none.</summary>
    public static Version? Parse(string? version)
    {
        var parts = (version ?? "").Trim().Split('.');
        if (parts.Length < 2 || !int.TryParse(parts[0], out var major) || !int.TryParse(Digits(parts[1]), out var minor)) return null;
        return new Version(major, minor);

        static string Digits(string s) => new(s.TakeWhile(char.IsAsciiDigit).ToArray());
    }

    private static string? Running()
    {
        try { return Marshal.PtrToStringUTF8(gnu_get_libc_version()); }
        // Not glibc at all (musl has no such call): the runtime itself would not have started on too old a one.
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    [DllImport("libc.so.6", ExactSpelling = true)]
    private static extern IntPtr gnu_get_libc_version();

    // A player who double-clicked the program has no terminal: a desktop's own dialog tool shows the words.
    private static void TellOnDesktop(string message)
    {
        // Automated runs ask for no box, as for the host's own message boxes.
        if (Environment.GetEnvironmentVariable("TUBESHIFT_MESSAGE_BOX") == "log") return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return;
        foreach (var (tool, args) in new[]
                 {
                     ("zenity", new[] { "--error", "--title=Tubeshift", "--no-markup", "--text=" + message }),
                     ("kdialog", new[] { "--title", "Tubeshift", "--error", message }),
                     ("xmessage", new[] { "-center", Wrap(message, 72) }),
                 })
        {
            try
            {
                var psi = new ProcessStartInfo(tool) { UseShellExecute = false };
                foreach (var a in args) psi.ArgumentList.Add(a);
                using var p = Process.Start(psi);
                p?.WaitForExit();
                return;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { }
        }
    }

    // xmessage shows a line as it stands.
    private static string Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width) { lines.Add(line); line = ""; }
            line = line.Length == 0 ? word : line + " " + word;
        }
        lines.Add(line);
        return string.Join('\n', lines);
    }
}
