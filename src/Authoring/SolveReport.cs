using System.Diagnostics;
using Tubeshift.Core;
using Tubeshift.Generator;

namespace Tubeshift.Authoring;

/// <summary>Exact-solver results of a level set: fewest moves per difficulty block and the solver's time per level.</summary>
internal sealed class SolveReport
{
    private readonly record struct Entry(int Index, int Group, int Tubes, int Fewest, double Milliseconds, int States);

    private readonly GeneratorSetup? _setup;
    private readonly int _sliceSize;
    private readonly List<Entry> _entries = new();

    /// <param name="setup">Groups levels by the block that made them; without it, by slices of <paramref name="sliceSize"/>.</param>
    public SolveReport(GeneratorSetup? setup, int sliceSize = 25)
    {
        _setup = setup;
        _sliceSize = sliceSize;
    }

    /// <summary>Solves the level at 0-based <paramref name="index"/> and records the result when it is proven.</summary>
    public SolveResult Measure(ExactSolver solver, Level level, int index, bool fromStartFile)
    {
        var watch = Stopwatch.StartNew();
        var r = solver.Solve(level);
        watch.Stop();
        Record(level, index, fromStartFile, r, watch.Elapsed.TotalMilliseconds);
        return r;
    }

    /// <summary>Records a result solved elsewhere (on a worker thread) when it is proven.</summary>
    public void Record(Level level, int index, bool fromStartFile, SolveResult r, double milliseconds)
    {
        if (r.Outcome == SolveOutcome.Solved)
            _entries.Add(new Entry(index, fromStartFile ? -1 : GroupOf(index), level.ColumnCount, r.FewestMoves, milliseconds, r.StatesSeen));
    }

    /// <summary>Drops the last recorded result (its level was not kept).</summary>
    public void Forget()
    {
        if (_entries.Count > 0) _entries.RemoveAt(_entries.Count - 1);
    }

    public int Count => _entries.Count;

    public void Print(TextWriter w)
    {
        if (_entries.Count == 0) return;
        var times = _entries.Select(e => e.Milliseconds).OrderBy(t => t).ToList();
        var worst = _entries.MaxBy(e => e.Milliseconds);
        w.WriteLine($"  exact solver: {_entries.Count} levels, median {Median(times):0.###} ms, worst {worst.Milliseconds:0.###} ms " +
                    $"(level {worst.Index + 1}, {worst.States} boards stored), total {times.Sum() / 1000:0.00} s");
        w.WriteLine("  fewest moves:");
        foreach (var group in _entries.GroupBy(e => e.Group).OrderBy(g => g.Key))
        {
            var moves = group.Select(e => e.Fewest).OrderBy(m => m).ToList();
            int first = group.Min(e => e.Index) + 1, last = group.Max(e => e.Index) + 1;
            int minT = group.Min(e => e.Tubes), maxT = group.Max(e => e.Tubes);
            var histogram = string.Join(" ", moves.GroupBy(m => m).Select(g => g.Key + ":" + g.Count()));
            w.WriteLine($"    {GroupName(group.Key),-9} levels {first,3}-{last,-3} tubes {minT,2}-{maxT,-2} " +
                        $"min {moves[0],3} median {Median(moves.Select(m => (double)m).ToList()),5:0.#} max {moves[^1],3}   {histogram}");
        }
    }

    private int GroupOf(int index)
    {
        if (_setup == null) return index / _sliceSize;
        int found = -1;
        for (int i = 0; i < _setup.bloque.Length; i++)
            if (_setup.bloque[i].nivel_inicio <= index && index <= _setup.bloque[i].nivel_fin) found = i;
        return found;
    }

    private string GroupName(int group) =>
        group < 0 ? (_setup == null ? "slice ?" : "start") : _setup == null ? "slice " + (group + 1) : "block " + (group + 1);

    private static double Median(List<double> sorted) =>
        sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}
