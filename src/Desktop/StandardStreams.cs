namespace Tubeshift.Desktop;

/// <summary>Lines the host writes before the log exists.</summary>
internal static class StandardStreams
{
    /// <summary>A line for stdout that is dropped when stdout cannot take it.</summary>
    public static void Out(string line)
    {
        try { Console.Out.WriteLine(line); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
    }

    /// <summary>A line for stderr that is dropped when stderr cannot take it (closed, or on a full device).</summary>
    public static void Error(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { }
    }
}
