using System.Diagnostics;
using Tubeshift.Core;
using Tubeshift.Engine.Testing;
using Tubeshift.Generator;

namespace Tubeshift.Game.Tests.PlayScreen;

/// <summary>Waits, frame by frame, for the board analyst's answer, which comes from another thread.</summary>
internal static class SolverKit
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>Steps frames until the analyst has a verdict on the board as it stands.</summary>
    public static BoardVerdict Verdict(Harness h)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            h.Engine.MakeCurrent();
            if (BoardAnalyst.instance is { } a && a.TryGetVerdict(out var v)) return v;
            if (watch.Elapsed > Patience) throw new TimeoutException("The board analyst did not answer.");
            h.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds, giving the analyst's thread time to answer.</summary>
    public static void Until(Harness h, Func<bool> condition, string what, TimeSpan? patience = null)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            h.Engine.MakeCurrent();
            if (condition()) return;
            if (watch.Elapsed > (patience ?? Patience)) throw new TimeoutException("Waited in vain for " + what + ".");
            h.Step();
            Thread.Sleep(1);
        }
    }
}
