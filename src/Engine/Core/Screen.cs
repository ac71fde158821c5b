namespace Tubeshift.Engine;

/// <summary>The window or screen the game draws to, in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;

    /// <summary>Whether the window covers the whole display; the host keeps it true to the window.</summary>
    public bool FullScreen { get; set; }

    /// <summary>Full screen (true) or a window (false) asked for by the game; the host carries it out and clears it.</summary>
    public bool? FullScreenRequest { get; set; }
}

public static class Screen
{
    public static int Width => GameEngine.Current.Screen.Width;
    public static int Height => GameEngine.Current.Screen.Height;
}
