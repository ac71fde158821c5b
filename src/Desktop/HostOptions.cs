using System.Globalization;

namespace Tubeshift.Desktop;

/// <summary>The host's command line: window size, first scene and the automation switches used by tests.</summary>
public sealed class HostOptions
{
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;

    /// <summary>--size was given: it wins over the window kept from the last run, and is not kept itself.</summary>
    public bool SizeGiven { get; private set; }
    public string? Scene { get; private set; }
    public string? LogFile { get; private set; }

    /// <summary>Print the version and quit.</summary>
    public bool ShowVersion { get; private set; }

    /// <summary>The console echoes every log line; otherwise it shows the start line, warnings and errors.</summary>
    public bool Verbose { get; private set; }

    /// <summary>Frames stepped as fast as the machine allows, each still 1/60 s of game time.</summary>
    public bool Fast { get; private set; }

    /// <summary>Quit after this many frames; 0 runs until the window closes.</summary>
    public long ExitAfter { get; private set; }

    /// <summary>Log "Frame N." every this many frames, so that tests can wait on the game's own clock; 0 logs none.</summary>
    public long FrameMarks { get; private set; }

    /// <summary>Paint every frame whole, even where the display keeps the last one.</summary>
    public bool WholeFrames { get; private set; }

    /// <summary>Paint every partial frame whole as well and log an error wherever the two differ.</summary>
    public bool RedrawCheck { get; private set; }

    /// <summary>Screenshots to write after the given frame has been drawn, sorted by frame.</summary>
    public List<(long Frame, string Path)> ScreenshotsAt { get; } = new();

    public const string Usage =
        "Usage: Tubeshift [--scene NAME] [--size WxH] [--log FILE] [--verbose] [--fast|--no-vsync] [--version]\n" +
        "                 [--screenshot-at FRAME PATH]... [--exit-after FRAMES] [--frame-marks FRAMES]\n" +
        "                 [--whole-frames] [--redraw-check]\n" +
        "  --log FILE   where the log goes (default: tubeshift.log in the data folder; the previous run's stays as FILE.1)\n" +
        "  --verbose    echo every log line on the console; without it the console shows the start line, warnings and errors\n" +
        "  --frame-marks FRAMES  log \"Frame N.\" every FRAMES frames (1/60 s of game time each), for automation\n" +
        "  --whole-frames  paint every frame whole, not only where it changed\n" +
        "  --redraw-check  paint each partly painted frame whole too, and log an error wherever they differ\n" +
        "\n" +
        "Without --size the window opens as it was left last time (kept in window.json in the data folder),\n" +
        "or, the first time, as the largest portrait window that fits the screen; never smaller than 360x600.\n" +
        "\n" +
        "Keys:\n" +
        "  Esc                 back: closes the top dialog or window, leaves the level grid or the mode list,\n" +
        "                      and in a level goes to the menu as the menu button does\n" +
        "  Esc or Enter        closes a full-screen ad\n" +
        "  1-9, 0              choose tubes 1 to 10 (each tube then shows its key)\n" +
        "  Shift+1 to Shift+6  choose tubes 11 to 16\n" +
        "  Ctrl+Z, Backspace   undo\n" +
        "  R                   restart the level\n" +
        "  H                   a hint\n" +
        "  F11, Alt+Enter      full screen on and off\n" +
        "  C                   screenshot\n" +
        "\n" +
        "Every screen by keys or an SDL game controller (a ring shows the focus):\n" +
        "  Tab, Shift+Tab      next, previous button             Enter, Space / A   press it\n" +
        "  arrows / d-pad, stick  nearest button that way       Esc / B            back\n" +
        "  Page Up/Down / LB, RB  scroll the level grid a page\n" +
        "  in a level: Left, Right move the tube cursor, Enter or Space (A) acts on it;\n" +
        "              X undo, Y hint, Start pause\n" +
        "Settings (the gear on the menu, or Settings when paused): volume, full screen, reduced motion, larger text, tube numbers.";

    /// <summary>Reads the arguments; throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value.");
                return args[++i];
            }
            switch (a)
            {
                case "--scene":
                    o.Scene = Next();
                    break;
                case "--size":
                    (o.Width, o.Height) = ParseSize(Next());
                    o.SizeGiven = true;
                    break;
                case "--log":
                    o.LogFile = Next();
                    break;
                case "--verbose":
                    o.Verbose = true;
                    break;
                case "--fast":
                case "--no-vsync":
                    o.Fast = true;
                    break;
                case "--exit-after":
                    o.ExitAfter = ParseFrame(a, Next());
                    break;
                case "--frame-marks":
                    o.FrameMarks = ParseFrame(a, Next());
                    break;
                case "--screenshot-at":
                    long frame = ParseFrame(a, Next());
                    o.ScreenshotsAt.Add((frame, Path.GetFullPath(Next())));
                    break;
                case "--whole-frames":
                    o.WholeFrames = true;
                    break;
                case "--redraw-check":
                    o.RedrawCheck = true;
                    break;
                case "--version":
                    o.ShowVersion = true;
                    break;
                case "-h":
                case "--help":
                    throw new ArgumentException(Usage);
                default:
                    throw new ArgumentException($"Unknown argument '{a}'.\n{Usage}");
            }
        }
        o.ScreenshotsAt.Sort(static (x, y) => x.Frame.CompareTo(y.Frame));
        return o;
    }

    private static (int, int) ParseSize(string s)
    {
        var parts = s.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 64 and <= 8192 && h is >= 64 and <= 8192)
            return (w, h);
        throw new ArgumentException($"--size expects WIDTHxHEIGHT between 64 and 8192 pixels, not '{s}'.");
    }

    private static long ParseFrame(string option, string s)
    {
        if (long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n > 0) return n;
        throw new ArgumentException($"{option} expects a positive frame count, not '{s}'.");
    }
}
