using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Persistence;

namespace Tubeshift.Generator;

/// <summary>A board size and the generator's acceptance rule for one kind of puzzle made in play.</summary>
public readonly record struct PuzzleRecipe(int MinTubes, int MaxTubes, int TwoEmptyPercent, int MinGreedyMoves)
{
    internal Generador.BloqueDificultad Block() => new()
    {
        nivel_inicio = 0,
        // Past the one count the maker runs at, so the generator always tests its board.
        nivel_fin = 1,
        minProbetas = MinTubes,
        maxProbetas = MaxTubes,
        probabilidadDosVacias = TwoEmptyPercent,
        minIntentos = MinGreedyMoves,
    };
}

/// <summary>One puzzle to make: how it is made and the seed it is made from.</summary>
public readonly record struct PuzzleOrder(PuzzleRecipe Recipe, int Seed);

/// <summary>A made puzzle: the board (numbered 1), its proven fewest moves, and the attempts it took.</summary>
public readonly record struct MadePuzzle(Level Level, int FewestMoves, int Attempts);

/// <summary>
/// The puzzles made in play beyond the shipped sets: the daily puzzle of each date and the endless levels after a
/// mode's last shipped level. Each is fixed by its date or its mode and number alone, so every player meets the same
/// board; the recipes and seeds here are part of what players play, and a test pins what they make.
/// </summary>
public static class PlayPuzzles
{
    /// <summary>Shipped levels per mode; endless levels are numbered on from here.</summary>
    public const int ShippedLevels = ResourceManager.ShippedLevels;

    // The top difficulty block of each mode's shipped set, kept here so that remaking a set with other blocks
    // leaves the players' endless levels as they are.
    private static readonly PuzzleRecipe[] EndlessRecipes =
    [
        new(7, 7, 10, 16),
        new(9, 10, 10, 24),
        new(15, 16, 100, 37),
    ];

    // Monday first: the week climbs from the top of Easy to the top of Hard on Sunday.
    private static readonly PuzzleRecipe[] DailyRecipes =
    [
        new(7, 7, 10, 16),
        new(8, 9, 15, 20),
        new(9, 10, 10, 24),
        new(10, 11, 20, 26),
        new(12, 13, 20, 30),
        new(13, 14, 30, 33),
        new(15, 16, 100, 37),
    ];

    /// <summary>The recipe of a mode's endless levels: that mode's top difficulty.</summary>
    public static PuzzleRecipe EndlessRecipe(GameMode mode) =>
        (int)mode >= 0 && (int)mode < EndlessRecipes.Length ? EndlessRecipes[(int)mode] : throw new ArgumentOutOfRangeException(nameof(mode));

    /// <summary>The recipe of a date's daily puzzle, by its day of the week: easiest on Monday, hardest at the weekend.</summary>
    public static PuzzleRecipe DailyRecipe(DateOnly date) => DailyRecipes[((int)date.DayOfWeek + 6) % 7];

    /// <summary>Level <paramref name="no"/> (past the shipped ones) of <paramref name="mode"/>.</summary>
    public static PuzzleOrder Endless(GameMode mode, int no)
    {
        if (no <= ShippedLevels) throw new ArgumentOutOfRangeException(nameof(no), "Endless levels start after level " + ShippedLevels + ".");
        return new PuzzleOrder(EndlessRecipe(mode), Mix(0xE5D1E55UL << 36 ^ (ulong)(uint)mode << 32 ^ (uint)no));
    }

    /// <summary>The daily puzzle of <paramref name="date"/>: its day number, not a time zone or a culture, makes it.</summary>
    public static PuzzleOrder Daily(DateOnly date) => new(DailyRecipe(date), Mix(0xDA11UL << 40 ^ (uint)date.DayNumber));

    /// <summary>The seed of attempt <paramref name="attempt"/> at a puzzle: each attempt has a stream of its own.</summary>
    internal static int AttemptSeed(int seed, int attempt) => Mix((ulong)(uint)seed << 32 | (uint)attempt);

    // SplitMix64's finaliser: neighbouring inputs share nothing.
    private static int Mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(z & 0x7FFFFFFF);
    }
}

/// <summary>
/// Makes a puzzle from its order with the game's generator and proves it with the exact solver: attempt k draws
/// from a stream seeded by the order's seed and k, by integer arithmetic alone, and the first attempt that the
/// generator accepts and the solver proves within <see cref="ProofBudget"/> is the puzzle. Nothing else (threads,
/// clock, culture, processor) takes part, so one order makes one board everywhere.
/// </summary>
/// <remarks>One maker serves one thread at a time; it needs no engine.</remarks>
public sealed class PuzzleMaker
{
    /// <summary>Most boards one proof may store; a board past it is dropped for the next attempt. No more than play's own search takes.</summary>
    public const int ProofBudget = 1_000_000;

    /// <summary>Attempts after which an order is given up; far above what any recipe here needs.</summary>
    public const int MaxAttempts = 200_000;

    // A proof that stored more boards than this leaves a large table behind; a fresh solver lets it go.
    private const int KeepSolverBelow = 100_000;

    private readonly RandomSource _random = new();
    private GeneratorAlgorithm? _generator;
    private readonly List<Level> _levels = new(1);
    private ExactSolver _solver = new(ProofBudget);

    /// <summary>Makes the puzzle of <paramref name="order"/>; throws when its recipe cannot make a board.</summary>
    public MadePuzzle Make(PuzzleOrder order, CancellationToken cancel = default)
    {
        var g = _generator ??= new GeneratorAlgorithm(_random) { IntegerDraws = true, lGroup = new LevelGroup(_levels) };
        var block = order.Recipe.Block();
        g.bloque = [block];
        for (int attempt = 0; attempt < MaxAttempts; attempt++)
        {
            cancel.ThrowIfCancellationRequested();
            _random.Seed(PlayPuzzles.AttemptSeed(order.Seed, attempt));
            _levels.Clear();
            g.numeroProbetas = block.minProbetas;
            g.numeroColores = block.minProbetas - 1;
            g.numerobarajar = block.minProbetas * 10;
            g.lastFrom = -1;
            g.lastTo = -1;
            g.Init();
            if (g.HasFailed) throw new InvalidOperationException("The generator cannot make a board of " + order.Recipe + ".");
            if (_levels.Count == 0) continue;
            var level = new Level(1, _levels[0].map!);
            var proof = _solver.Solve(level);
            if (proof.StatesSeen > KeepSolverBelow) _solver = new ExactSolver(ProofBudget);
            if (proof.Outcome == SolveOutcome.Solved) return new MadePuzzle(level, proof.FewestMoves, attempt + 1);
        }
        throw new InvalidOperationException("No board of " + order.Recipe + " was proven in " + MaxAttempts + " attempts.");
    }
}
