/*
 * Checks how AnalyticsFile.Events treats damaged input, by writing analytics.jsonl into a
 * temporary folder and reading that folder back. One theory expects both events despite an
 * unfinished tail, the other expects InvalidDataException. xUnit builds a new instance for each
 * case, so each gets its own folder, made in the constructor and deleted in Dispose.
 */
using Tubeshift.Desktop.Tests.Support;

namespace Tubeshift.Desktop.Tests;

/// <summary>The window tests' reader of the analytics file: a line the game is still writing is skipped, a corrupt file is not read as clean.</summary>
public sealed class AnalyticsFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tubeshift-analytics-" + Guid.NewGuid().ToString("N"));

    public AnalyticsFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private const string Start = "{\"name\":\"level_start\",\"params\":{\"level\":3}}";
    private const string End = "{\"name\":\"level_end\",\"params\":{\"level\":3}}";

    /// <summary>
    /// What follows the last line end decides: a fragment there is dropped, but a complete object
    /// there still counts as an event.
    /// </summary>
    [Theory]
    [InlineData("whole lines", Start + "\n" + End + "\n")]
    [InlineData("a last line still being written", Start + "\n" + End + "\n{\"name\":\"level_st")]
    [InlineData("a last line written whole, its line end not yet", Start + "\n" + End)]
    public void Whole_lines_are_read_and_only_a_torn_last_line_is_skipped(string file, string text)
    {
        File.WriteAllText(Path.Combine(_dir, "analytics.jsonl"), text);

        // The level is the number 3 in the JSON and comes back as the text "3".
        Assert.True(AnalyticsFile.Events(_dir).SequenceEqual(new[] { ("level_start", "3"), ("level_end", "3") }), file);
    }

    /// <summary>
    /// The third case ends in a line end, so its broken last line counts as finished and is not
    /// excused as still being written.
    /// </summary>
    [Theory]
    [InlineData("a garbled first line", "{\"name\":\"lev\n" + End + "\n")]
    [InlineData("a garbled line in the middle", Start + "\n}}\n" + End + "\n")]
    [InlineData("a garbled last line with its line end", Start + "\n" + End + "\n{\"na\n")]
    [InlineData("an empty line", Start + "\n\n" + End + "\n")]
    [InlineData("a line that is no event", Start + "\n[1,2]\n" + End + "\n")]
    public void A_bad_line_before_the_last_is_a_corrupt_file(string file, string text)
    {
        File.WriteAllText(Path.Combine(_dir, "analytics.jsonl"), text);

        Assert.Throws<InvalidDataException>(() => AnalyticsFile.Events(_dir));
        // Assert.Throws takes no message, so the label serves only to name the case in the test
        // results.
        _ = file;
    }
}
