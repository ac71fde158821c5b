using System.Diagnostics;

namespace Tubeshift.Authoring;

/// <summary>A one-line progress bar on the terminal; plain lines now and then when the output is not a terminal.</summary>
internal sealed class ProgressBar
{
    private const int Width = 30;
    private readonly bool _interactive = !Console.IsErrorRedirected;
    private readonly Stopwatch _sinceDraw = Stopwatch.StartNew();
    private bool _drawn;

    public void Update(int done, int target, int attempts, TimeSpan elapsed, bool force = false)
    {
        long interval = _interactive ? 100 : 10_000;
        if (!force && _drawn && _sinceDraw.ElapsedMilliseconds < interval) return;
        _sinceDraw.Restart();
        _drawn = true;
        int filled = target <= 0 ? Width : (int)Math.Min(Width, (long)done * Width / target);
        var line = "[" + new string('#', filled) + new string('.', Width - filled) + "] " +
                   done + "/" + target + " levels  " + attempts + " attempts  " + Format(elapsed);
        if (_interactive) Console.Error.Write("\r" + line + "   ");
        else Console.Error.WriteLine(line);
    }

    /// <summary>Ends the bar's line so that what follows starts on a fresh one.</summary>
    public void Finish()
    {
        if (_interactive && _drawn) Console.Error.WriteLine();
    }

    public static string Format(TimeSpan t) =>
        t.TotalHours >= 1 ? ((int)t.TotalHours) + ":" + t.Minutes.ToString("00") + ":" + t.Seconds.ToString("00")
                          : t.Minutes + ":" + t.Seconds.ToString("00") + "." + (t.Milliseconds / 100);
}
