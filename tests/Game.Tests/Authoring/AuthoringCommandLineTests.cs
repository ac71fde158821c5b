/*
 * Runs the built authoring tool as a separate process and checks its exit code and both output
 * streams. Tool starts the process and collects the three results, while Write and Tubes prepare
 * input in a temporary folder that Dispose deletes. Code 2 goes with a bad argument, code 1 with a
 * file or level that cannot be used. The tool's assembly must lie beside the test assembly, and
 * dotnet must be found on the path.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Tubeshift.Core;

namespace Tubeshift.Game.Tests.Authoring;

/// <summary>The authoring tool as a script runs it: its exit codes and what it prints for bad arguments and bad files.</summary>
public sealed class AuthoringCommandLineTests : IDisposable
{
    /// <summary>
    /// A well-formed level file, used when the fault under test lies in another argument or file.
    /// </summary>
    private const string OneLevel = "{\"levels\":[{\"no\":1,\"map\":[{\"values\":[0,0,0,1]},{\"values\":[1,1,1,0]},{\"values\":[]}]}]}";
    private const string Blocks = "{\"numeroProbetas\":4,\"numeroColores\":3,\"numeromaximoIntentos\":0,\"bloque\":[" +
        "{\"nivel_inicio\":2,\"nivel_fin\":3,\"minProbetas\":4,\"maxProbetas\":5,\"probabilidadDosVacias\":50,\"minIntentos\":1}]}";

    /// <summary>
    /// xUnit creates a new instance for each test case, so cases do not see each other's files.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("authoring-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Builds one level in which the first two tubes are each full of one colour and the rest are
    /// empty: Tubes(3) gives [0,0,0,0], [1,1,1,1] and []. The board is already sorted, so only its
    /// size is unusual.
    /// </summary>
    private static string Tubes(int count) =>
        "{\"levels\":[{\"no\":1,\"map\":[" + string.Join(",", Enumerable.Range(0, count).Select(i => i < 2 ? "{\"values\":[" + i + "," + i + "," + i + "," + i + "]}" : "{\"values\":[]}")) + "]}]}";

    private static (int Code, string Out, string Err) Tool(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tubeshift.Authoring.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs. Reading one to its end before the other,
        // or waiting for the exit first, could block forever once a pipe's buffer is full.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2))) { p.Kill(true); throw new TimeoutException("the authoring tool did not finish: " + string.Join(' ', args)); }
        p.WaitForExit();
        // Result blocks until each reader has reached the end of its stream, so the last lines are
        // not lost.
        return (p.ExitCode, output.Result, errors.Result);
    }

    public enum Case { NegativeBudget, BudgetNotANumber, UnknownMode, ToIsAFolder, ToIsALink, BlocksAList, BlocksWithNull, FromWithNullLevel, FromWith30Tubes, FromMissing, VerifyMissingFile, VerifyNullLevel }

    [Theory]
    [InlineData(Case.NegativeBudget, 2, "--budget")]
    [InlineData(Case.BudgetNotANumber, 2, "--budget")]
    [InlineData(Case.UnknownMode, 2, "--mode")]
    [InlineData(Case.ToIsAFolder, 2, "--to")]
    [InlineData(Case.ToIsALink, 2, "--to")]
    [InlineData(Case.BlocksAList, 1, "blocks.json")]
    [InlineData(Case.BlocksWithNull, 1, "blocks.json")]
    [InlineData(Case.FromWithNullLevel, 1, "from.json")]
    [InlineData(Case.FromWith30Tubes, 1, "from.json")]
    [InlineData(Case.FromMissing, 1, "nowhere.json")]
    [InlineData(Case.VerifyMissingFile, 1, "nowhere.json")]
    [InlineData(Case.VerifyNullLevel, 1, "from.json")]
    public void A_bad_argument_or_file_gets_one_line_on_stderr_and_its_exit_code(Case c, int code, string named)
    {
        var from = Write("from.json", c switch
        {
            Case.FromWithNullLevel or Case.VerifyNullLevel => "{\"levels\":[null]}",
            Case.FromWith30Tubes => Tubes(30),
            _ => OneLevel,
        });
        var blocks = Write("blocks.json", c switch
        {
            Case.BlocksAList => "[1,2,3]",
            Case.BlocksWithNull => "{\"bloque\":[null]}",
            _ => Blocks,
        });
        var to = Path.Combine(_dir, "out.json");
        // In two cases the target exists before the run, as a folder or as a link to precious.txt.
        // The later check for "keep" shows that the tool did not write through the link.
        if (c == Case.ToIsAFolder) Directory.CreateDirectory(to);
        var precious = Write("precious.txt", "keep");
        if (c == Case.ToIsALink) File.CreateSymbolicLink(to, precious);

        // The last arm serves the cases whose fault lies in a prepared file or in the target; its
        // other arguments are valid.
        var (exit, _, err) = c switch
        {
            Case.NegativeBudget => Tool("verify", from, "--budget", "-5"),
            Case.BudgetNotANumber => Tool("verify", from, "--budget", "lots"),
            Case.VerifyMissingFile => Tool("verify", Path.Combine(_dir, "nowhere.json")),
            Case.VerifyNullLevel => Tool("verify", from),
            Case.UnknownMode => Tool("generate", "--mode", "Medium", "--from", from, "--to", to, "--blocks", blocks),
            Case.FromMissing => Tool("generate", "--mode", "Easy", "--from", Path.Combine(_dir, "nowhere.json"), "--to", to, "--blocks", blocks),
            _ => Tool("generate", "--mode", "Easy", "--from", from, "--to", to, "--blocks", blocks),
        };

        Assert.Equal(code, exit);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // A single line rules out a stack trace; err is the message, so a failure shows what was
        // printed.
        Assert.True(lines.Length == 1, err);
        Assert.StartsWith("error: ", lines[0]);
        Assert.Contains(named, lines[0]);
        Assert.Equal("keep", File.ReadAllText(precious));
        // The folder made for ToIsAFolder must still be there, and in the other cases the target
        // must not have become one.
        Assert.Equal(c == Case.ToIsAFolder, Directory.Exists(to));
    }

    [Theory]
    [InlineData("--date", "2027-02-30")]
    [InlineData("--date", "3 January 2027")]
    [InlineData("--days", "0")]
    [InlineData("--days", "many")]
    [InlineData("--mode", "Medium")]
    [InlineData("--from", "150")]
    [InlineData("--count", "0")]
    [InlineData("--to", "")]
    public void A_bad_argument_to_the_daily_or_endless_puzzles_gets_one_line_and_code_2(string option, string value)
    {
        var folder = Path.Combine(_dir, "folder");
        Directory.CreateDirectory(folder);
        string[] daily = ["generate", "daily", "--date", "2027-01-04", "--days", "2"];
        string[] endless = ["endless", "--mode", "Easy", "--from", "151", "--count", "2"];
        // The option picks the command line to spoil, so that everything else in it stays valid
        // and the error can only concern that option.
        var args = (option is "--date" or "--days" ? daily : endless).ToList();
        // The valid value behind the option is overwritten: --count stands at index 5, so its 2 at
        // index 6 becomes 0. The option --to is in neither line, so it is appended instead, with
        // an existing folder as its target.
        int at = args.IndexOf(option);
        if (option == "--to") args.AddRange(["--to", folder]);
        else args[at + 1] = value;

        var (exit, output, err) = Tool([.. args]);

        Assert.Equal(2, exit);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, err);
        Assert.Contains(option, lines[0]);
        // A script that redirects standard output must not receive part of a level file after an
        // error.
        Assert.Equal("", output);
    }

    [Fact]
    public void Daily_puzzles_without_a_file_go_to_the_standard_output_as_a_level_file_and_the_table_to_stderr()
    {
        var (exit, output, err) = Tool("daily", "--date", "2027-01-09", "--days", "2");

        Assert.True(exit == 0, err);
        // Parsing the whole output shows that the table stayed out of it, since one table line in
        // between would break the JSON.
        var group = Tubeshift.Engine.JsonUtil.FromJson<LevelGroup>(output);
        Assert.Equal(2, group.Count);
        Assert.Contains("level    1: daily 2027-01-09 (Saturday)", err);
        Assert.Contains("level    2: daily 2027-01-10 (Sunday)", err);
    }

    [Theory]
    [InlineData(17)]
    [InlineData(30)]
    public void Verify_fails_a_level_it_cannot_prove(int tubes)
    {
        // With 17 tubes, two are full and fifteen empty, and the board is already sorted, so a
        // lack of moves is not why it fails.
        var (exit, _, err) = Tool("verify", Write("big.json", Tubes(tubes)));

        Assert.Equal(1, exit);
        Assert.Contains("level 1", err);
    }

    [Fact]
    public void The_shipped_sets_pass_verify_as_the_readme_runs_it_with_the_blocks_files_in_the_pattern()
    {
        var levels = Path.Combine(SourceFolder(), "..", "..", "..", "src", "Game", "content", "levels");
        var files = Directory.GetFiles(levels, "*.json").Order().ToArray();
        // Guards the premise of the test: the pattern has to hand the tool at least one blocks
        // file.
        Assert.Contains(files, f => f.EndsWith(".blocks.json"));

        var (exit, output, err) = Tool(["verify", .. files]);

        Assert.True(exit == 0, err);
        Assert.Contains("blocks file", output);
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so callers pass nothing. The shipped
    /// levels are found three folders above it, which works only while the source tree stays where
    /// it was compiled.
    /// </summary>
    private static string SourceFolder([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;
}
