namespace Tubeshift.Engine.Testing;

/// <summary>Measures what a steady stretch of frames allocates on the calling thread.</summary>
public static class AllocationProbe
{
    /// <summary>
    /// The bytes allocated by the quietest of a few runs of <paramref name="window"/>. A one-off cost, such as the
    /// runtime compiling a hot method again or a collection started by another thread, lands in one window at
    /// most, while an allocation made every frame shows in all of them.
    /// </summary>
    public static long QuietestWindow(Action window, int windows = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < windows && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
