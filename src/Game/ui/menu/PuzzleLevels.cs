using System.Globalization;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Generator;
using Tubeshift.Persistence;

namespace Tubeshift.UI;

/// <summary>
/// The levels made in play as the play scene takes them: a date's daily puzzle or a mode's endless level, from the
/// puzzle supply once it is made. Asking early lets the supply make them while the player is busy elsewhere.
/// </summary>
public static class PuzzleLevels
{
    /// <summary>The hand-over for a date's daily puzzle, once made.</summary>
    public static bool TryDaily(DateOnly date, out LoadGameData data, out MadePuzzle made)
    {
        data = default;
        if (!PuzzleSupply.Current.TryGet(PlayPuzzles.Daily(date), out made)) return false;
        // The mode only colours the screen; the daily's results are kept by its date. Numbered 0, it is no level of
        // a mode (the tutorial's level 1 in particular).
        data = new LoadGameData(GameMode.Normal, new Level(0, made.Level.map!)) { Daily = date };
        return true;
    }

    /// <summary>The hand-over for endless level <paramref name="no"/> of the mode, once made.</summary>
    public static bool TryEndless(GameMode mode, int no, out LoadGameData data)
    {
        data = default;
        if (!PuzzleSupply.Current.TryGet(PlayPuzzles.Endless(mode, no), out var made)) return false;
        data = new LoadGameData(mode, new Level(no, made.Level.map!));
        return true;
    }

    /// <summary>Whether the puzzle of a date or an endless level could not be made at all.</summary>
    public static bool FailedDaily(DateOnly date) => PuzzleSupply.Current.Failed(PlayPuzzles.Daily(date));

    public static bool FailedEndless(GameMode mode, int no) => PuzzleSupply.Current.Failed(PlayPuzzles.Endless(mode, no));

    /// <summary>Has the endless level made ahead, so that it is ready when the player gets there.</summary>
    public static void AskEndless(GameMode mode, int no)
    {
        if (no > PlayPuzzles.ShippedLevels) PuzzleSupply.Current.Ask(PlayPuzzles.Endless(mode, no));
    }

    /// <summary>Has the calendar's puzzles made ahead, today's first.</summary>
    public static void AskCalendar(DateOnly today)
    {
        var supply = PuzzleSupply.Current;
        supply.Ask(PlayPuzzles.Daily(today), urgent: true);
        var dates = DailyResults.CalendarDates(today);
        for (int i = dates.Length - 2; i >= 0; i--) supply.Ask(PlayPuzzles.Daily(dates[i]));
    }

    /// <summary>What the play screen calls a daily puzzle: "Daily · 4 Jan".</summary>
    public static string DailyTitle(DateOnly date) => "Daily \u00b7 " + date.ToString("d MMM", CultureInfo.InvariantCulture);
}

/// <summary>Where the menu opens when play comes back to it; kept per engine.</summary>
public sealed class MenuReturn
{
    /// <summary>The daily puzzle's screen, rather than the menu's first panel.</summary>
    public bool ToDaily;

    public static MenuReturn Current => GameEngine.Current.Statics.GetOrCreate<MenuReturn>();
}
