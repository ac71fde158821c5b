using Tubeshift.Engine;

namespace Tubeshift.Desktop;

/// <summary>
/// Says why the game could not start (or had to stop) where the player will see it: standard error for a
/// terminal, the log file, and a native message box for a player who started it from a desktop, where a
/// windowed program has no terminal at all.
/// </summary>
public static class StartFailure
{
    /// <summary>
    /// Set to "log", the box is only noted in the log as asked for, never shown: the box waits for a click, and
    /// automated runs (the tests) have nobody to give it one.
    /// </summary>
    public const string BoxVariable = "TUBESHIFT_MESSAGE_BOX";

    public const string Title = "Tubeshift could not start";

    /// <summary>The box's title once the game had been running.</summary>
    public const string StoppedTitle = "Tubeshift stopped";

    /// <summary>Written (on the console too) once the box is closed; "Message box: showing" and its title just before it is shown.</summary>
    public const string Closed = "Message box: closed.";

    /// <summary>Written instead of showing the box when <see cref="BoxVariable"/> asks for that.</summary>
    public const string Skipped = "Message box: asked for, not shown (" + BoxVariable + "=log).";

    /// <summary>
    /// The whole report: <paramref name="text"/> on standard error and in <paramref name="log"/> when there is
    /// one (none while another copy holds the data folder: that copy's log is not ours to write), then the box.
    /// </summary>
    public static void Report(string text, EngineLog? log, bool box = true, string title = Title)
    {
        if (log != null) log.Error(text);
        else StandardStreams.Error(text);
        if (box) ShowBox(title, text, log);
    }

    /// <summary>Why a start failed, in words, for an exception that ended it.</summary>
    public static string Explain(Exception e, string? logFile)
    {
        var details = logFile != null ? $" The details are in {logFile}." : "";
        return e.GetType().Name switch
        {
            "NoSuitableGraphicsDeviceException" or "NoSuitableGraphicsAdapterException" =>
                $"Tubeshift could not start its graphics ({e.Message.TrimEnd('.', '!')}). It needs OpenGL: installing or updating the graphics driver usually helps." +
                (OperatingSystem.IsLinux() ? " On Debian or Ubuntu the package libgl1-mesa-dri gives it." : "") + details,
            _ => $"Tubeshift stopped because of an error: {e.GetType().Name}: {e.Message}{details}",
        };
    }

    /// <summary>SDL's box on X11 sets each line in one piece, as wide as it is; the other systems wrap by themselves.</summary>
    private const int BoxLineLength = 64;

    /// <summary>Breaks lines longer than <paramref name="width"/> at spaces; a word longer than that (a path) keeps a line of its own.</summary>
    public static string Wrap(string text, int width)
    {
        var sb = new System.Text.StringBuilder(text.Length + 16);
        foreach (var line in text.Split('\n'))
        {
            if (sb.Length > 0) sb.Append('\n');
            int column = 0;
            foreach (var word in line.Split(' '))
            {
                if (column > 0 && column + 1 + word.Length > width)
                {
                    sb.Append('\n');
                    column = 0;
                }
                else if (column > 0)
                {
                    sb.Append(' ');
                    column++;
                }
                sb.Append(word);
                column += word.Length;
            }
        }
        return sb.ToString();
    }

    private static void ShowBox(string title, string text, EngineLog? log)
    {
        void Say(string line)
        {
            if (log != null) log.Announce(line);
            else StandardStreams.Out(line);
        }

        if (string.Equals(Environment.GetEnvironmentVariable(BoxVariable), "log", StringComparison.OrdinalIgnoreCase))
        {
            Say(Skipped);
            return;
        }
        // On Linux and the BSDs a box needs a display to stand on; without one the terminal is all there is.
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return;
        Say($"Message box: showing \"{title}\".");
        bool shown;
        try { shown = SdlCalls.ShowErrorBox(title, OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? text : Wrap(text, BoxLineLength)); }
        catch (Exception e) when (e is TypeInitializationException or DllNotFoundException or EntryPointNotFoundException)
        {
            shown = false;
        }
        if (shown) Say(Closed);
        else if (log != null) log.Warning("Message box could not be shown: " + SdlCalls.LastError);
    }
}
