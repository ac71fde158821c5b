/*
 * Calls the solve command inside the test process, with string writers in place of the console,
 * and checks its exit code and text. The constructor writes a three-level file into a temporary
 * folder, Run parses the arguments and gathers the results, and Dispose removes the folder. A
 * level that cannot be read or solved gives code 1, whereas a bad argument raises UsageException.
 */
using Tubeshift.Authoring;
using Tubeshift.Core;
using Tubeshift.Game.Tests.Generator;
using Tubeshift.Generator;

namespace Tubeshift.Game.Tests.Authoring;

/// <summary>The authoring tool's solve command: its output, replayed by the game's rule, and its answers to bad input.</summary>
public sealed class SolveCommandTests : IDisposable
{
    // Level 1: the first tutorial level (3 moves). Level 2: no ball can move. Level 3: a colour id the art lacks.
    private const string File3 =
        "{\"levels\":[{\"no\":1,\"map\":[{\"values\":[0,0,0,1]},{\"values\":[1,1,1,0]},{\"values\":[]}]}," +
        "{\"no\":2,\"map\":[{\"values\":[0,1,0,1]},{\"values\":[1,0,1,0]}]}," +
        "{\"no\":3,\"map\":[{\"values\":[99]},{\"values\":[]}]}]}";

    private readonly string _dir = Directory.CreateTempSubdirectory("solve-").FullName;
    private readonly string _file;

    public SolveCommandTests()
    {
        _file = Path.Combine(_dir, "levels.json");
        File.WriteAllText(_file, File3);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = SolveCommand.Run(CommandLine.Parse(args, 0), output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void Prints_the_fewest_moves_then_one_line_per_move_in_the_files_tube_numbers()
    {
        var (code, output, _) = Run(_file, "--level", "1");

        Assert.Equal(0, code);
        // Tubes count from 1 and the last value is the top ball. Moving 2 to 3 frees the 0, 1 to 2
        // completes the ones, and 3 to 1 completes the zeros.
        Assert.Equal("fewest moves: 3\n2 3\n1 2\n3 1\n", output.Replace("\r\n", "\n"));
    }

    [Fact]
    public void A_shipped_hard_level_gets_a_legal_solution_of_its_fewest_moves()
    {
        var text = WriteShipped("Hard.json");
        var (code, output, _) = Run(text, "--level", "150");

        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Index 149 is level 150, as the list starts at 0.
        var level = Tubeshift.Engine.JsonUtil.FromJson<LevelGroup>(File.ReadAllText(text)).levels![149];
        int fewest = new ExactSolver().Solve(level).FewestMoves;
        Assert.Equal(0, code);
        Assert.Equal("fewest moves: " + fewest, lines[0]);
        // The output counts tubes from 1 and SolverMove from 0, so "2 3" becomes (1, 2).
        var moves = lines.Skip(1).Select(l => l.Split(' ')).Select(p => new SolverMove(int.Parse(p[0]) - 1, int.Parse(p[1]) - 1)).ToList();
        Assert.Equal(fewest, moves.Count);
        // The right number of moves could still contain an illegal one, so they are replayed on
        // the board.
        ReplayBoard.AssertSolves(ReplayBoard.Of(level).Tubes, moves);
    }

    [Fact]
    public void A_level_without_a_way_to_win_prints_no_solution_and_fails()
    {
        var (code, output, _) = Run(_file, "--level", "2");

        Assert.Equal(1, code);
        Assert.Equal("no solution", output.Trim());
    }

    [Theory]
    [InlineData("missing.json", "1", "missing.json")]
    [InlineData("broken.json", "1", "broken.json")]
    [InlineData("levels.json", "3", "colour id 99")]
    public void A_file_or_level_that_cannot_be_read_or_played_fails_with_one_line(string file, string level, string named)
    {
        // Written for each case but read in only one; its text stops in the middle of an object,
        // while missing.json is never created.
        File.WriteAllText(Path.Combine(_dir, "broken.json"), "{\"levels\":[{\"no\":1,");

        var (code, output, errors) = Run(Path.Combine(_dir, file), "--level", level);

        Assert.Equal(1, code);
        Assert.Empty(output);
        Assert.Contains(named, errors);
        Assert.Single(errors.Trim().Split('\n'));
    }

    [Theory]
    [InlineData("--level", "0")]
    [InlineData("--level", "two")]
    [InlineData("--level", "-3")]
    [InlineData("--level", "4")]
    [InlineData("--budget", "5")]
    public void Bad_arguments_are_usage_errors(string name, string value)
    {
        // Level 4 is refused because the file holds three levels. The --budget case passes no
        // --level at all.
        Assert.Throws<UsageException>(() => Run(_file, name, value));
    }

    private string WriteShipped(string name)
    {
        using var stream = typeof(Generador).Assembly.GetManifestResourceStream("levels/" + name)!;
        var path = Path.Combine(_dir, name);
        // The inner using closes the file before the path is returned, so the caller can open it
        // for reading.
        using (var file = File.Create(path)) stream.CopyTo(file);
        return path;
    }
}
