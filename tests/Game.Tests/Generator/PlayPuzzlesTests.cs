/*
 * Pins the daily and endless puzzles to known files and checks the rules by which they are made.
 * The pinned tests go through the authoring command, which writes a file that is then hashed and
 * solved again; the others call PlayPuzzles for an order or recipe and PuzzleMaker for the board.
 * Further tests check that the result does not depend on thread, culture or earlier use of a
 * maker, and that making a puzzle leaves the current engine alone.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tubeshift.Authoring;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Generator;

namespace Tubeshift.Game.Tests.Generator;

/// <summary>
/// The puzzles made in play: fixed by their date or their mode and number alone. The pinned files are what players
/// meet; a change that alters one of them changes players' puzzles and must be made on purpose.
/// </summary>
public sealed class PlayPuzzlesTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance of the class for each test case, so each case has its own folder
    /// and Dispose removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("puzzles-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Runs the authoring command as a designer would and returns the file it wrote.</summary>
    private string Tool(params string[] args)
    {
        var to = Path.Combine(_dir, "out.json");
        var options = CommandLine.Parse([.. args, "--to", to], 1);
        var output = new StringWriter();
        // Normal and error output share one writer, so a non-zero exit code fails with everything
        // the command printed.
        int code = args[0] == "daily" ? PuzzlesCommand.RunDaily(options, output, output) : PuzzlesCommand.RunEndless(options, output, output);
        Assert.True(code == 0, output.ToString());
        return File.ReadAllText(to);
    }

    /// <summary>
    /// Keeps the first 16 hex digits, which are 8 bytes of the digest. The text itself is hashed,
    /// so even a change in the file's spacing or numbering alters the result.
    /// </summary>
    private static string Hash(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16];

    private static int[] Fewest(string file)
    {
        var solver = new ExactSolver(PuzzleMaker.ProofBudget);
        return JsonUtil.FromJson<LevelGroup>(file).levels!.Select(l =>
        {
            // The outcome is checked first, because the move count is only a proven minimum when
            // the search has finished with a solution.
            var r = solver.Solve(l);
            Assert.Equal(SolveOutcome.Solved, r.Outcome);
            return r.FewestMoves;
        }).ToArray();
    }

    /// <summary>
    /// The hash fixes the file's text and the last number the fewest moves of its board, so a
    /// mismatch in the hash alone can point to a change of format. The dates cover one whole week,
    /// a leap day and a year's end.
    /// </summary>
    [Theory]
    [InlineData("2027-01-04", "D3684EBADA3567B4", 21)] // a Monday
    [InlineData("2027-01-05", "FB700D686B44A74D", 20)]
    [InlineData("2027-01-06", "C3982DD7DB5A3B3E", 23)]
    [InlineData("2027-01-07", "7F09F1AADAD224E4", 25)]
    [InlineData("2027-01-08", "A8914F284D4FC827", 31)]
    [InlineData("2027-01-09", "52274BC7FD921408", 32)]
    [InlineData("2027-01-10", "D9C98557B34B7221", 37)] // a Sunday
    [InlineData("2028-02-29", "E159E3A00964921E", 20)]
    [InlineData("2031-12-31", "831BEF8490B4B212", 27)]
    public void The_daily_puzzle_of_a_date_stays_as_players_know_it(string date, string hash, int fewest)
    {
        var file = Tool("daily", "--date", date);

        Assert.Equal((hash, fewest), (Hash(file), Fewest(file)[0]));
    }

    [Theory]
    [InlineData(GameMode.Easy, "93ADAFF0C0937D58", new[] { 18, 13, 16, 15, 16, 18, 16, 24, 15, 17 })]
    [InlineData(GameMode.Normal, "4102240534F21FDA", new[] { 24, 19, 22, 22, 22, 25, 27, 26, 20, 23 })]
    [InlineData(GameMode.Hard, "BF3AF0B55E2D2123", new[] { 40, 38, 36, 35, 37, 34, 39, 35, 40, 39 })]
    public void Endless_levels_151_to_160_stay_as_players_know_them(GameMode mode, string hash, int[] fewest)
    {
        var file = Tool("endless", "--mode", mode.ToString(), "--from", "151", "--count", "10");

        // The counts are joined into a string because a tuple compares arrays by reference, not by
        // content.
        Assert.Equal((hash, string.Join(",", fewest)), (Hash(file), string.Join(",", Fewest(file))));
    }

    [Fact]
    public void A_run_of_days_holds_each_days_own_puzzle_with_the_fewest_moves_the_maker_proved()
    {
        var first = new DateOnly(2027, 3, 1);
        var run = JsonUtil.FromJson<LevelGroup>(Tool("daily", "--date", "2027-03-01", "--days", "7")).levels!;
        var maker = new PuzzleMaker();
        var solver = new ExactSolver();

        for (int i = 0; i < 7; i++)
        {
            var made = maker.Make(PlayPuzzles.Daily(first.AddDays(i)));
            // Only the maps are compared here; the number is checked separately, since the file
            // numbers its days from 1 by their position in the run.
            Assert.Equal(JsonUtil.ToJson(made.Level.map!), JsonUtil.ToJson(run[i].map!));
            Assert.Equal(i + 1, run[i].no);
            // The solver searches the board afresh, so the maker's figure is checked against an
            // independent result.
            Assert.Equal(solver.Solve(made.Level).FewestMoves, made.FewestMoves);
            var recipe = PlayPuzzles.DailyRecipe(first.AddDays(i));
            Assert.InRange(made.Level.ColumnCount, recipe.MinTubes, recipe.MaxTubes);
        }
        Assert.Empty(LevelFileRules.Problems(new LevelGroup(run)));
    }

    [Fact]
    public void The_week_climbs_from_Monday_to_the_hardest_puzzle_at_the_weekend()
    {
        var monday = new DateOnly(2027, 1, 4);
        var week = Enumerable.Range(0, 7).Select(i => PlayPuzzles.DailyRecipe(monday.AddDays(i))).ToList();

        for (int i = 1; i < 7; i++)
        {
            // The least number of tubes may stay the same from one day to the next, but the least
            // number of greedy moves must rise each day.
            Assert.True(week[i].MinTubes >= week[i - 1].MinTubes && week[i].MinGreedyMoves > week[i - 1].MinGreedyMoves, "day " + i);
        }
        Assert.Equal(PlayPuzzles.EndlessRecipe(GameMode.Easy), week[0]);
        Assert.Equal(PlayPuzzles.EndlessRecipe(GameMode.Hard), week[6]);
    }

    [Fact]
    public void Endless_recipes_are_each_modes_top_shipped_block()
    {
        foreach (var mode in Enum.GetValues<GameMode>())
        {
            using var stream = typeof(Generador).Assembly.GetManifestResourceStream("levels/" + mode + ".blocks.json")!;
            // The last block of the mode's embedded setup is the one endless play has to match.
            // Changing that block without the recipe, or the recipe without the block, fails here.
            var top = GeneratorSetup.FromJson(new StreamReader(stream).ReadToEnd()).bloque[^1];
            Assert.Equal(new PuzzleRecipe(top.minProbetas, top.maxProbetas, top.probabilidadDosVacias, top.minIntentos), PlayPuzzles.EndlessRecipe(mode));
        }
    }

    [Fact]
    public void Threads_cultures_and_a_used_maker_change_nothing()
    {
        var orders = new[]
        {
            PlayPuzzles.Daily(new DateOnly(2027, 1, 9)), PlayPuzzles.Daily(new DateOnly(2027, 1, 10)),
            PlayPuzzles.Endless(GameMode.Normal, 500), PlayPuzzles.Endless(GameMode.Hard, 151),
        };
        // The reference boards come from a new maker for each order, so nothing can carry over
        // from one to the next.
        var alone = orders.Select(o => JsonUtil.ToJson(new PuzzleMaker().Make(o).Level.map!)).ToArray();

        // Parallel.For may run some of its work on the calling thread, so that thread's culture is
        // saved here and put back in the finally block.
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // Each thread under another culture, one maker reused for every order, taken the other way round.
            // The game runs with invariant globalization, so odd number formats stand in for other cultures.
            var cultures = new[] { "~", "\u2212", "-", "neg" }.Select(sign =>
            {
                // InvariantCulture is read-only, so a clone is needed before its number format can
                // be changed.
                var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
                c.NumberFormat.NegativeSign = sign;
                c.NumberFormat.NumberDecimalSeparator = sign == "-" ? "," : ".";
                return c;
            }).ToArray();
            var together = new string[4][];
            Parallel.For(0, 4, t =>
            {
                CultureInfo.CurrentCulture = cultures[t];
                var maker = new PuzzleMaker();
                together[t] = new string[orders.Length];
                // Runs from the last order to the first but stores each board at its own index, so
                // the rows still line up with the reference. State left in the maker by an earlier
                // order would show up as a different board.
                for (int k = orders.Length - 1; k >= 0; k--) together[t][k] = JsonUtil.ToJson(maker.Make(orders[k]).Level.map!);
            });
            foreach (var made in together) Assert.Equal(alone, made);
        }
        finally { CultureInfo.CurrentCulture = culture; }
        // Guards against a hollow pass: if the maker ignored its order, all the comparisons above
        // would still succeed.
        Assert.Equal(4, alone.Distinct().Count());
    }

    [Fact]
    public void Making_a_puzzle_leaves_the_threads_engine_current()
    {
        // Creating an engine makes it the thread's current one, so the check below fails if the
        // maker replaces or clears it.
        var engine = new GameEngine();
        new PuzzleMaker().Make(PlayPuzzles.Endless(GameMode.Easy, 151));

        Assert.Same(engine, GameEngine.Current);
    }

    [Fact]
    public void Shipped_numbers_are_no_endless_levels()
    {
        // The last shipped number itself is refused, so the limit is exclusive.
        Assert.Throws<ArgumentOutOfRangeException>(() => PlayPuzzles.Endless(GameMode.Easy, PlayPuzzles.ShippedLevels));
        // The same number in two modes must give different seeds, or the modes would draw from the
        // same random sequence.
        Assert.NotEqual(PlayPuzzles.Endless(GameMode.Easy, 151).Seed, PlayPuzzles.Endless(GameMode.Normal, 151).Seed);
    }
}
