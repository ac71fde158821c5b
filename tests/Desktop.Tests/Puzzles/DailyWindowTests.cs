/*
 * Plays one daily puzzle across two launches of the real game that share a data folder, the second
 * with its date set a day later. A headless twin on the same date supplies click positions, while
 * the puzzle is generated and solved here from the date alone, so the keys pressed are right only
 * if the game makes the same board. Progress is followed through counts of log lines: each count
 * is taken before the key press and must rise after it. The first launch has to save its result
 * and stop before the second one starts.
 */
using System.Globalization;
using Tubeshift.Core;
using Tubeshift.Desktop.Tests.Faults;
using Tubeshift.Desktop.Tests.Support;
using Tubeshift.Engine.UI;
using Tubeshift.Generator;
using Tubeshift.Platform;
using Tubeshift.Scenes;
using Tubeshift.UI;
using static Tubeshift.Desktop.Tests.Faults.WindowKit;

namespace Tubeshift.Desktop.Tests.Puzzles;

/// <summary>
/// The daily puzzle in the real window on a faked date: Daily from the menu by a click, today's puzzle played by
/// the Enter key and the tube keys, Continue by Enter; relaunched a day later, the calendar shows the day solved.
/// </summary>
public sealed class DailyWindowTests
{
    /// <summary>
    /// The preference keys below spell this date out as text, so a change here must be made there
    /// too.
    /// </summary>
    private static readonly DateOnly Monday = new(2027, 1, 4);

    private static Twin TwinOn(DateOnly today, IReadOnlyDictionary<string, int> prefs) =>
        new Twin(Width, Height, prefs, new PlatformSettings { Links = LinkMode.Record, Today = today }).Open(MenuScene.Name, 30);

    private static GameSession Launch(DataFolder data, DateOnly today)
    {
        var options = Options(data.Path);
        options.Environment["TUBESHIFT_TODAY"] = today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        return GameSession.Start(options);
    }

    /// <summary>
    /// Index 0 gives "1", 8 gives "9", 9 gives "0" and 10 gives "shift+1".
    /// </summary>
    private static string TubeKey(int tube) => tube < 9 ? (tube + 1).ToString(CultureInfo.InvariantCulture) : tube == 9 ? "0" : "shift+" + (tube - 9);

    [Fact]
    public void Todays_puzzle_played_by_keys_is_kept_and_shows_on_the_next_days_calendar()
    {
        using var data = new DataFolder(ReturningPlayer());
        var twin = TwinOn(Monday, ReturningPlayer());
        var play = twin.Centre("PlayButton");
        var daily = twin.Tap("DailyButton", 90);
        var path = new List<SolverMove>();
        var made = new PuzzleMaker().Make(PlayPuzzles.Daily(Monday));
        // Fills path with the moves that the keys follow below.
        new ExactSolver().Solve(made.Level, path);

        using (var game = Launch(data, Monday))
        {
            WaitForMenu(game, play);
            ClickForPanel(game, daily);
            int shown = game.CountLines(PanelShown);
            // The day's Play is the screen's first focus.
            game.Key("Return");
            // The first move waits for the board (a key that came too early is pressed again).
            int lifts = game.CountLines(Lifted);
            // Up to six presses: the first five timeouts are swallowed, the sixth ends the test.
            for (int attempt = 0; ; attempt++)
            {
                game.Key(TubeKey(path[0].From));
                try
                {
                    game.WaitUntil(() => game.CountLines(Lifted) > lifts, "the first ball lifted", RetryAfter);
                    break;
                }
                catch (TimeoutException) when (attempt < 5) { }
            }
            game.Key(TubeKey(path[0].To));
            foreach (var m in path.Skip(1))
            {
                // Counted anew for every move, so an earlier lift cannot pass for this one; the
                // drop key goes out only once the ball is up.
                lifts = game.CountLines(Lifted);
                game.Key(TubeKey(m.From));
                game.WaitUntil(() => game.CountLines(Lifted) > lifts, $"a ball lifted from tube {m.From + 1}");
                game.Key(TubeKey(m.To));
            }
            game.WaitUntil(() => data.Read().Store.GetInt("Daily_2027-01-04_Stars") == 3, "Monday's three stars saved");
            game.WaitUntil(() => game.CountLines(PanelShown) > shown, "the level-complete panel");
            shown = game.CountLines(PanelShown);
            game.Key("Return");
            game.WaitUntil(() => game.CountLines(PanelShown) > shown, "the daily screen again");
            Assert.Equal(0, game.Stop());
        }
        var store = data.Read().Store;
        // The saved moves must equal the puzzle's fewest, one day must count as played, and
        // Easy_Level_Complete must read 2, which makes the last value 0.
        Assert.Equal((made.FewestMoves, 1, 0), (store.GetInt("Daily_2027-01-04_Moves"), store.GetInt("Daily_Days_Played"), store.GetInt("Easy_Level_Complete") - 2));

        // Tuesday: Monday's cell in the calendar is the solved one.
        var prefs = new Dictionary<string, int>(ReturningPlayer()) { ["Daily_2027-01-04_Stars"] = 3, ["Daily_2027-01-04_Moves"] = made.FewestMoves };
        var tuesday = TwinOn(Monday.AddDays(1), prefs);
        var open = tuesday.Tap("DailyButton", 90);
        var panel = tuesday.Find<DailyPanel>();
        var cell = panel.cells.Single(c => c.SceneObject.ActiveSelf && c.Date == Monday);
        Assert.Equal("Streak 1 day  \u00b7  best 1 day", panel.streakText!.Text);
        var r = cell.GetComponent<UiRect>()!.ScreenRect;
        // A point left of the cell's centre, where its fill is compared.
        var spot = ((int)(r.X + r.Width * 0.18f), (int)(r.Y + r.Height * 0.5f));
        using (var game = Launch(data, Monday.AddDays(1)))
        {
            WaitForMenu(game, play);
            ClickForPanel(game, open);
            // The size test comes first, so a picture too small to hold the spot counts as not
            // ready instead of being indexed outside its bounds.
            game.CaptureWhen(img => img.Width > spot.Item1 && img.Height > spot.Item2 && Near(img[spot.Item1, spot.Item2], DailyDayCell.Solved, 40),
                "Monday solved on Tuesday's calendar", GameSession.DefaultTimeout);
            Assert.Equal(0, game.Stop());
        }
    }
}
