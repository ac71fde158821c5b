namespace Tubeshift.Engine;

/// <summary>Game time of one engine. Sequences and delayed calls wait in this time.</summary>
public sealed class Clock
{
    public float Delta { get; private set; }
    public double PreciseTime { get; private set; }
    public float Time => (float)PreciseTime;
    public long FrameCount { get; private set; }

    /// <summary>Frames per second the host should aim for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    internal void Advance(float delta)
    {
        if (delta < 0 || float.IsNaN(delta)) delta = 0;
        Delta = delta;
        PreciseTime += delta;
        FrameCount++;
    }
}

/// <summary>Static access to the running engine's clock.</summary>
public static class Time
{
    public static float Delta => GameEngine.Current.Clock.Delta;
    public static float Now => GameEngine.Current.Clock.Time;
    public static long FrameCount => GameEngine.Current.Clock.FrameCount;

    public static int TargetFrameRate
    {
        get => GameEngine.Current.Clock.TargetFrameRate;
        set => GameEngine.Current.Clock.TargetFrameRate = value;
    }
}
