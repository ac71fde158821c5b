using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.Services;

namespace Tubeshift.Persistence;

/// <summary>
/// The player's daily puzzles: each date's best result, the streak of solved dates and the days played. Results
/// are kept by the puzzle's date and never removed, so a clock set back or forward, or a day missed, loses nothing;
/// the streak is read from them afresh. Each stored figure is read on its own: a bad one counts as absent.
/// </summary>
public static class DailyResults
{
    /// <summary>Days the calendar offers, today included.</summary>
    public const int CalendarDays = 30;

    // A streak longer than this is not counted further (a hundred years of days).
    private const int LongestCount = 36_525;

    /// <summary>The player's today: the registry's calendar, else the machine's date.</summary>
    public static DateOnly Today =>
        (GameEngine.CurrentOrNull?.Services.Get<ICalendar>() ?? Fallback).Today;

    private static readonly SystemCalendar Fallback = new();

    /// <summary>Stars earned on the date's puzzle, 0 when none; a stored value outside 1..3 reads as 0.</summary>
    public static int Stars(DateOnly date)
    {
        int v = PrefManager.GetInt(PrefKeys.DailyStars(date), 0);
        return v is >= 1 and <= BestResults.MaxStars ? v : 0;
    }

    /// <summary>Fewest moves of a solve of the date's puzzle, 0 when never solved; a value below 1 reads as 0.</summary>
    public static int Moves(DateOnly date)
    {
        int v = PrefManager.GetInt(PrefKeys.DailyMoves(date), 0);
        return v >= 1 ? v : 0;
    }

    public static bool Solved(DateOnly date) => Moves(date) > 0 || Stars(date) > 0;

    /// <summary>Daily puzzles solved, each date once.</summary>
    public static int DaysPlayed => Math.Max(0, PrefManager.GetInt(PrefKeys.DailyDaysPlayed, 0));

    /// <summary>
    /// Keeps a solve of the date's puzzle: the more stars (0 when not yet rated) and the fewer moves. A date solved
    /// for the first time counts one more day played, and the longest streak is kept.
    /// </summary>
    public static void Record(DateOnly date, int stars, int moves)
    {
        bool first = !Solved(date);
        if (stars is >= 1 and <= BestResults.MaxStars && stars > Stars(date)) PrefManager.SetInt(PrefKeys.DailyStars(date), stars);
        int best = Moves(date);
        if (moves >= 1 && (best == 0 || moves < best)) PrefManager.SetInt(PrefKeys.DailyMoves(date), moves);
        if (first && Solved(date))
        {
            int days = DaysPlayed;
            if (days < int.MaxValue) PrefManager.SetInt(PrefKeys.DailyDaysPlayed, days + 1);
        }
        int run = RunThrough(date);
        if (run > StoredBest) PrefManager.SetInt(PrefKeys.DailyBestStreak, run);
    }

    /// <summary>
    /// Consecutive solved dates up to today, or up to yesterday while today's puzzle is still open, so a streak
    /// lasts the whole of the day it is due.
    /// </summary>
    public static int CurrentStreak(DateOnly today)
    {
        var from = Solved(today) ? today : Yesterday(today);
        return from is { } day ? CountBack(day) : 0;
    }

    /// <summary>The longest run of consecutive solved dates there has been (the current one included).</summary>
    public static int BestStreak(DateOnly today) => Math.Max(StoredBest, CurrentStreak(today));

    private static int StoredBest => Math.Max(0, PrefManager.GetInt(PrefKeys.DailyBestStreak, 0));

    private static int RunThrough(DateOnly date)
    {
        if (!Solved(date)) return 0;
        int run = CountBack(date);
        var day = date;
        while (run < LongestCount && day < DateOnly.MaxValue)
        {
            day = day.AddDays(1);
            if (!Solved(day)) break;
            run++;
        }
        return run;
    }

    private static int CountBack(DateOnly from)
    {
        int run = 0;
        var day = from;
        while (run < LongestCount && Solved(day))
        {
            run++;
            if (day == DateOnly.MinValue) break;
            day = day.AddDays(-1);
        }
        return run;
    }

    private static DateOnly? Yesterday(DateOnly today) => today == DateOnly.MinValue ? null : today.AddDays(-1);

    /// <summary>The calendar's dates, oldest first, ending with today.</summary>
    public static DateOnly[] CalendarDates(DateOnly today)
    {
        int n = Math.Min(CalendarDays, today.DayNumber + 1);
        var dates = new DateOnly[n];
        for (int i = 0; i < n; i++) dates[i] = today.AddDays(i - (n - 1));
        return dates;
    }
}

/// <summary>The player's record beside the levels: hints used and solves in the fewest moves, each read on its own.</summary>
public static class PlayerStats
{
    public static int HintsUsed => Count(PrefKeys.HintsUsed);

    public static int FewestMoveSolves => Count(PrefKeys.FewestMoveSolves);

    public static void CountHint() => Add(PrefKeys.HintsUsed);

    public static void CountFewestMoveSolve() => Add(PrefKeys.FewestMoveSolves);

    /// <summary>Levels of the mode completed: the shipped ones, then the endless ones past them.</summary>
    public static int LevelsSolved(GameMode mode) => Math.Max(ResourceManager.GetCompletedLevel(mode), ResourceManager.GetEndlessCompleted(mode));

    // Endless levels past this many are not summed: a hand-edited progress figure must not stall the menu.
    private const int MostLevelsSummed = 20_000;

    /// <summary>Stars earned on the mode's levels, each level's best once.</summary>
    public static long Stars(GameMode mode)
    {
        long sum = 0;
        int last = Math.Min(LevelsSolved(mode), MostLevelsSummed);
        for (int no = 1; no <= last; no++) sum += BestResults.Stars(mode, no);
        return sum;
    }

    private static int Count(string key) => Math.Max(0, PrefManager.GetInt(key, 0));

    private static void Add(string key)
    {
        int v = Count(key);
        if (v < int.MaxValue) PrefManager.SetInt(key, v + 1);
    }
}
