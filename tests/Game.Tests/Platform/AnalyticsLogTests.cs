/*
 * Checks the analytics log in its two forms, the file of JSON lines and the RecentEvents list in
 * memory. The tests log events and look at the results without stepping a frame, so an event has
 * to be written by the time LogEvent returns. Two of them prepare the data path before the start,
 * to provoke a torn last line and a folder that cannot be written.
 */
using System.Globalization;
using System.Text.Json;
using Tubeshift.Engine;
using Tubeshift.Engine.Services;
using Tubeshift.Platform;

namespace Tubeshift.Game.Tests.Platform;

public class AnalyticsLogTests
{
    [Fact]
    public void Each_event_is_one_json_line_with_time_name_and_typed_params()
    {
        var (_, s) = PlatformTest.Start();
        IAnalytics analytics = s.Analytics;

        // The level is passed as text and must stay text, or its leading zeros would be lost.
        analytics.LogEvent(IAnalytics.EventLevelStart, new Parameter(IAnalytics.ParameterLevel, "007"));
        analytics.LogEvent("Game_Rate", new Parameter(IAnalytics.ParameterItemName, "4"), new Parameter("stars", 4L), new Parameter("ratio", 0.5));
        analytics.LogEvent("no_params");

        var lines = File.ReadAllLines(s.Analytics.FilePath);
        Assert.Equal(3, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.True(DateTime.TryParse(first.RootElement.GetProperty("time").GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out _));
        Assert.Equal("level_start", first.RootElement.GetProperty("name").GetString());
        Assert.Equal("007", first.RootElement.GetProperty("params").GetProperty("level").GetString());
        using var second = JsonDocument.Parse(lines[1]);
        var p = second.RootElement.GetProperty("params");
        // GetInt64 and GetDouble throw on a JSON string, so this checks the types written as well
        // as the values.
        Assert.Equal(("4", 4L, 0.5), (p.GetProperty("item_name").GetString(), p.GetProperty("stars").GetInt64(), p.GetProperty("ratio").GetDouble()));
        // Even without parameters an event carries an empty "params" object; GetProperty would
        // throw if it were left out.
        Assert.Empty(JsonDocument.Parse(lines[2]).RootElement.GetProperty("params").EnumerateObject());
        Assert.Equal(new[] { "level_start", "Game_Rate", "no_params" }, s.Analytics.RecentEvents.Select(e => e.Name));
        Assert.Equal("007", s.Analytics.RecentEvents[0].Text("level"));
    }

    [Fact]
    public void After_a_line_torn_by_an_earlier_run_the_next_event_starts_a_line_of_its_own()
    {
        var data = PlatformTest.NewDataPath();
        Directory.CreateDirectory(data);
        var torn = "{\"time\":\"2026-01-01T00:00:00Z\",\"name\":\"level_st";
        // The torn text has no line end after it. Appending to it directly would glue the first
        // new event to the fragment and make both unreadable.
        File.WriteAllText(Path.Combine(data, "analytics.jsonl"), "{\"name\":\"whole\"}\n" + torn);
        var (_, s) = PlatformTest.Start(dataPath: data);

        s.Analytics.LogEvent("first_of_this_run");
        s.Analytics.LogEvent("second_of_this_run");

        var lines = File.ReadAllLines(s.Analytics.FilePath);
        Assert.Equal(torn, lines[1]);
        Assert.Equal(["first_of_this_run", "second_of_this_run"], lines[2..].Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()));
    }

    [Theory]
    [InlineData("")]
    [InlineData("1st_event")]
    [InlineData("has space")]
    [InlineData("quote\"in")]
    [InlineData("this_event_name_is_much_longer_than_forty_chars")]
    public void Events_with_invalid_names_are_dropped_with_a_warning(string name)
    {
        var (h, s) = PlatformTest.Start();

        s.Analytics.LogEvent(name, new Parameter("p", "v"));

        Assert.Empty(s.Analytics.RecentEvents);
        // Neither the start nor a dropped event creates the file; the first valid event does.
        Assert.False(File.Exists(s.Analytics.FilePath));
        Assert.True(h.Logged("was dropped", LogLevel.Warning));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_is_reported_once_and_events_stay_in_memory()
    {
        // A file where the data folder should be: nothing can be created inside it.
        var blocked = Path.Combine(Path.GetTempPath(), "tubeshift-tests", Guid.NewGuid().ToString("N"));
        // Only the parent is created as a folder, so that the data path itself can be taken by a
        // file.
        Directory.CreateDirectory(Path.GetDirectoryName(blocked)!);
        File.WriteAllText(blocked, "not a folder");
        var (h, s) = PlatformTest.Start(dataPath: blocked);

        s.Analytics.LogEvent("one");
        s.Analytics.LogEvent("two");

        // Both events fail to reach the disk, but only one error may be logged.
        Assert.Single(h.Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("Analytics:", StringComparison.Ordinal));
        Assert.Equal(2, s.Analytics.RecentEvents.Count);
    }
}
