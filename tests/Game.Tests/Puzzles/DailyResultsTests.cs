/*
 * Exercises the daily record by writing results for chosen dates and reading back stars, moves,
 * streaks and days played. Store must run before DailyResults is used for results, because that
 * static class works on the current engine's preferences and calendar. The calendar is a fixed one
 * that a test can move, so clock changes are played out without touching the real clock. Some
 * tests plant raw preference values to see how each bad figure is read.
 */
using Tubeshift.Engine;
using Tubeshift.Engine.Services;
using Tubeshift.Engine.Testing;
using Tubeshift.Persistence;

namespace Tubeshift.Game.Tests.Puzzles;

/// <summary>The daily puzzles' record: results kept by date, the streak read from them, and each figure read on its own.</summary>
public sealed class DailyResultsTests
{
    private static readonly DateOnly Today = new(2027, 3, 10);

    /// <summary>
    /// Returns the calendar so that a test can change its date later; the engine holds the same
    /// object, so the change is seen at once.
    /// </summary>
    private static FixedCalendar Store(params (string Key, int Value)[] stored)
    {
        var h = new Harness();
        foreach (var (k, v) in stored) h.Engine.Preferences.SetInt(k, v);
        var calendar = new FixedCalendar(Today);
        h.Engine.Services.Set<ICalendar>(calendar);
        h.Engine.MakeCurrent();
        return calendar;
    }

    /// <summary>
    /// Records in the order given, which matters for the row 0, 2, 1: yesterday is filled in last
    /// and must join two separate days into a streak of three.
    /// </summary>
    private static void Solve(params int[] daysAgo)
    {
        foreach (int d in daysAgo) DailyResults.Record(Today.AddDays(-d), 2, 30);
    }

    [Theory]
    [InlineData(new int[0], 0, 0)]
    [InlineData(new[] { 0 }, 1, 1)]
    // Today still open: the streak up to yesterday stands all day.
    [InlineData(new[] { 1, 2, 3 }, 3, 3)]
    [InlineData(new[] { 0, 1, 2 }, 3, 3)]
    // Yesterday missed: the streak is over, the best stays.
    [InlineData(new[] { 2, 3, 4, 5 }, 0, 4)]
    [InlineData(new[] { 0, 2, 3, 4, 5 }, 1, 4)]
    // A missed day played later from the calendar closes the gap.
    [InlineData(new[] { 0, 2, 1 }, 3, 3)]
    public void The_streak_counts_consecutive_solved_dates_to_today_or_yesterday(int[] daysAgo, int current, int best)
    {
        Store();
        Solve(daysAgo);

        Assert.Equal((current, best), (DailyResults.CurrentStreak(Today), DailyResults.BestStreak(Today)));
    }

    [Fact]
    public void A_clock_set_back_or_forward_loses_no_result_and_no_best_streak()
    {
        var calendar = Store();
        Solve(0, 1, 2, 3);
        Assert.Equal((4, 4, 4), (DailyResults.CurrentStreak(Today), DailyResults.BestStreak(Today), DailyResults.DaysPlayed));

        // The three dates are long before the results, long after them, and in their middle. At
        // two days back only two of the four solved dates have been reached, yet the best streak
        // must still read 4.
        foreach (var moved in new[] { Today.AddDays(-40), Today.AddDays(400), Today.AddDays(-2) })
        {
            calendar.Today = moved;
            Assert.Equal(moved, DailyResults.Today);
            Assert.Equal(4, DailyResults.BestStreak(DailyResults.Today));
            Assert.Equal(4, DailyResults.DaysPlayed);
            for (int d = 0; d < 4; d++) Assert.Equal(2, DailyResults.Stars(Today.AddDays(-d)));
        }
        // Back to the real day: as it was.
        calendar.Today = Today;
        Assert.Equal(4, DailyResults.CurrentStreak(Today));
    }

    [Fact]
    public void A_date_counts_once_and_keeps_its_more_stars_and_fewer_moves()
    {
        Store();
        var day = Today.AddDays(-5);
        // Stars go 0, 2, 1 and moves 40, 45, 33, so the stars come from the second record and the
        // moves from the third. Three records on one date add one day played.
        DailyResults.Record(day, 0, 40);
        DailyResults.Record(day, 2, 45);
        DailyResults.Record(day, 1, 33);

        Assert.Equal((2, 33, 1), (DailyResults.Stars(day), DailyResults.Moves(day), DailyResults.DaysPlayed));
        Assert.Equal(2, GameEngine.Current.Preferences.GetInt("Daily_2027-03-05_Stars", 0));
        Assert.Equal(33, GameEngine.Current.Preferences.GetInt("Daily_2027-03-05_Moves", 0));
    }

    [Fact]
    public void A_bad_stored_figure_falls_back_alone()
    {
        // Today has bad stars but good moves, yesterday the reverse, and the day before has both
        // bad. The two totals are negative.
        Store(("Daily_2027-03-10_Stars", 9), ("Daily_2027-03-10_Moves", 31), ("Daily_2027-03-09_Stars", 3), ("Daily_2027-03-09_Moves", -4),
            ("Daily_2027-03-08_Stars", -1), ("Daily_2027-03-08_Moves", 0), (PrefKeys.DailyDaysPlayed, -7), (PrefKeys.DailyBestStreak, int.MinValue));

        Assert.Equal((0, 31), (DailyResults.Stars(Today), DailyResults.Moves(Today)));
        Assert.Equal((3, 0), (DailyResults.Stars(Today.AddDays(-1)), DailyResults.Moves(Today.AddDays(-1))));
        Assert.False(DailyResults.Solved(Today.AddDays(-2)));
        // One valid figure is enough for a date to count as solved, so today and yesterday make a
        // streak of 2. The bad best streak gives way to that 2, and the bad day count reads as 0.
        Assert.Equal((2, 2, 0), (DailyResults.CurrentStreak(Today), DailyResults.BestStreak(Today), DailyResults.DaysPlayed));

        // A new solve replaces only the bad figures it covers.
        DailyResults.Record(Today.AddDays(-2), 1, 50);
        // The third date extends the streak to 3, and the day count goes on from 0 to 1 rather
        // than from the stored -7.
        Assert.Equal((3, 3, 1), (DailyResults.CurrentStreak(Today), DailyResults.BestStreak(Today), DailyResults.DaysPlayed));
        Assert.Equal(31, DailyResults.Moves(Today));
    }

    [Fact]
    public void The_calendar_holds_the_last_thirty_days_ending_today_even_at_the_first_date_there_is()
    {
        var dates = DailyResults.CalendarDates(Today);
        Assert.Equal(30, dates.Length);
        // Thirty dates with today included reach back 29 days, here to 9 February, oldest first.
        Assert.Equal((Today.AddDays(-29), Today), (dates[0], dates[^1]));

        Store();
        // No date exists before this one and DateOnly throws when taken below it, so both the
        // calendar and the streak have to stop at a single day.
        DailyResults.Record(DateOnly.MinValue, 3, 10);
        Assert.Single(DailyResults.CalendarDates(DateOnly.MinValue));
        Assert.Equal(1, DailyResults.CurrentStreak(DateOnly.MinValue));
    }
}
