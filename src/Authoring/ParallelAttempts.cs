using System.Diagnostics;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Generator;

namespace Tubeshift.Authoring;

/// <summary>
/// The generator's attempts on every core. Attempt number <c>k</c> draws from a random stream of its own, made
/// from the seed and <c>k</c>, and depends on nothing else but the difficulty blocks its level count falls in;
/// results are taken in attempt order. A seed therefore makes the same list on any number of cores.
/// </summary>
internal sealed class ParallelAttempts : IDisposable
{
    private readonly GeneratorSetup _setup;
    private readonly int _seed;
    private readonly int _budget;
    private readonly ThreadLocal<Worker> _workers;

    public ParallelAttempts(GeneratorSetup setup, int seed, int budget)
    {
        _setup = setup;
        _seed = seed;
        _budget = budget;
        _workers = new ThreadLocal<Worker>(() => new Worker(_setup, _budget), trackAllValues: false);
    }

    /// <summary>What one attempt made: a board the greedy test accepted (proven or not by the exact solver), or none.</summary>
    public readonly record struct Attempt(bool Failed, bool Accepted, Level Level, SolveResult Solve, double SolveMs);

    /// <summary>The blocks a level count falls in; attempts made at counts with the same blocks are interchangeable.</summary>
    public ulong BlocksAt(int count)
    {
        ulong mask = 0;
        var blocks = _setup.bloque;
        for (int i = 0; i < blocks.Length; i++)
            if (blocks[i].nivel_inicio <= count && count <= blocks[i].nivel_fin) mask |= 1UL << (i % 64);
        return mask;
    }

    /// <summary>Runs attempts <paramref name="first"/>.. into <paramref name="results"/>, all for a list of <paramref name="count"/> levels.</summary>
    public void Run(long first, int count, Attempt[] results) =>
        Parallel.For(0, results.Length, i => results[i] = _workers.Value!.Run(StreamSeed(_seed, first + i), count));

    /// <summary>One seed per attempt, spread so that neighbouring attempts share nothing.</summary>
    internal static int StreamSeed(int seed, long attempt)
    {
        ulong z = ((ulong)(uint)seed << 32 ^ (ulong)attempt) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(z & 0x7FFFFFFF);
    }

    public void Dispose() => _workers.Dispose();

    /// <summary>A generator run and a random stream of its own, used by one thread at a time.</summary>
    private sealed class Worker
    {
        private readonly RandomSource _random = new();
        private readonly GeneratorAlgorithm _generator;
        private readonly List<Level> _levels = new();
        private readonly GeneratorSetup _setup;
        private readonly ExactSolver _solver;

        public Worker(GeneratorSetup setup, int budget)
        {
            _setup = setup;
            _solver = new ExactSolver(budget);
            _generator = new GeneratorAlgorithm(_random)
            {
                SharedStream = false,
                bloque = setup.bloque,
                numeromaximoIntentos = setup.numeromaximoIntentos,
                lGroup = new LevelGroup(_levels),
                Error = line => Console.Error.WriteLine("[error] " + line),
            };
        }

        public Attempt Run(int seed, int count)
        {
            _random.Seed(seed);
            // Only the count matters to an attempt: which blocks apply, and the number the board carries.
            while (_levels.Count > count) _levels.RemoveAt(_levels.Count - 1);
            while (_levels.Count < count) _levels.Add(default);
            var g = _generator;
            g.numeroProbetas = _setup.numeroProbetas;
            g.numeroColores = _setup.numeroColores;
            g.numerobarajar = _setup.numeroProbetas * 100;
            g.lastFrom = -1;
            g.lastTo = -1;
            g.Init();
            if (g.HasFailed) return new Attempt(true, false, default, default, 0);
            if (_levels.Count == count) return default;
            var level = _levels[count];
            _levels.RemoveAt(count);
            var watch = Stopwatch.StartNew();
            var solved = _solver.Solve(level);
            return new Attempt(false, true, level, solved, watch.Elapsed.TotalMilliseconds);
        }
    }
}
