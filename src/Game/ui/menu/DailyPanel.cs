using System.Globalization;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.UI;
using Tubeshift.Generator;
using Tubeshift.Persistence;
using Tubeshift.Runtime;

namespace Tubeshift.UI;

/// <summary>
/// The daily puzzle's screen: today's puzzle with its size and fewest moves, the streak, and a calendar of the
/// last 30 days on which a missed day can be played and the days played show their stars.
/// </summary>
public class DailyPanel : ShowHidable
{
    internal UiText? dateText;
    internal UiText? detailText;
    public UiText? streakText { get; internal set; }
    internal UiText? statusText;
    public readonly List<UiImage> todayStars = new();
    internal UiText? playLabel;

    /// <summary>Six weeks of day cells, Monday first; those outside the last 30 days are hidden.</summary>
    public readonly List<DailyDayCell> cells = new();

    public readonly Color starLit = new(1f, 0.78f, 0.2f);
    public readonly Color starUnlit = new(0.2f, 0.24f, 0.36f, 0.55f);

    /// <summary>The Play button's centre above the card's foot, under today's stars and with none.</summary>
    public const float PlaySolvedY = -100, PlayOpenY = -155;

    private DateOnly _today;
    private DateOnly? _waitingFor;
    private bool _detailShown;
    private readonly ActionGate _gate = new();

    /// <summary>The day the calendar was drawn for.</summary>
    public DateOnly Today => _today;

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    /// <summary>Reads today's date and every shown day's result afresh.</summary>
    public void Refresh()
    {
        _today = DailyResults.Today;
        _waitingFor = null;
        _gate.End();
        PuzzleLevels.AskCalendar(_today);
        if (dateText != null) dateText.Text = _today.ToString("dddd d MMMM", CultureInfo.InvariantCulture);
        _detailShown = false;
        ShowDetail();
        if (statusText != null) statusText.Text = "";
        int stars = DailyResults.Stars(_today);
        bool solved = DailyResults.Solved(_today);
        for (int i = 0; i < todayStars.Count; i++)
        {
            todayStars[i].Enabled = solved;
            todayStars[i].Color = i < stars ? starLit : starUnlit;
        }
        if (playLabel != null)
        {
            playLabel.Text = solved ? "Play again" : "Play";
            // With no stars to show, the button stands midway in the room under the detail line instead of under an empty row.
            var button = playLabel.SceneObject.Parent?.GetComponent<UiRect>();
            button?.SetCentered(button.AnchorMin, new System.Numerics.Vector2(0, solved ? PlaySolvedY : PlayOpenY), button.OffsetMax - button.OffsetMin);
        }
        int streak = DailyResults.CurrentStreak(_today), best = DailyResults.BestStreak(_today);
        if (streakText != null) streakText.Text = $"Streak {Days(streak)}  \u00b7  best {Days(best)}";

        var dates = DailyResults.CalendarDates(_today);
        var first = dates[0];
        // Monday-first columns: the first shown day sits in its weekday's column.
        int lead = ((int)first.DayOfWeek + 6) % 7;
        for (int i = 0; i < cells.Count; i++)
        {
            int k = i - lead;
            var cell = cells[i];
            if (k < 0 || k >= dates.Length)
            {
                cell.SceneObject.SetActive(false);
                continue;
            }
            cell.SceneObject.SetActive(true);
            cell.Show(this, dates[k], dates[k] == _today, k == 0);
        }
    }

    private static string Days(int n) => n == 1 ? "1 day" : n.ToString(CultureInfo.InvariantCulture) + " days";

    private void ShowDetail()
    {
        if (_detailShown || detailText == null) return;
        if (PuzzleSupply.Current.TryPeek(PlayPuzzles.Daily(_today), out var made))
        {
            detailText.Text = $"{made.Level.ColumnCount} tubes  \u00b7  fewest moves {made.FewestMoves}";
            _detailShown = true;
        }
        else detailText.Text = "Making today's puzzle\u2026";
    }

    protected override void Update()
    {
        _gate.Poll();
        ShowDetail();
        if (_waitingFor is { } day) TryPlay(day);
    }

    public void OnClickPlay() => PlayDay(_today);

    /// <summary>Opens a date's puzzle on the play screen, as soon as it is made.</summary>
    public void PlayDay(DateOnly date)
    {
        if (_gate.Busy || date > _today) return;
        _waitingFor = date;
        if (!TryPlay(date) && statusText != null && _waitingFor != null) statusText.Text = "Making the puzzle\u2026";
    }

    private bool TryPlay(DateOnly date)
    {
        if (PuzzleLevels.TryDaily(date, out var data, out _))
        {
            _waitingFor = null;
            if (!_gate.TryBegin()) return false;
            if (!MyGame.GameManager.LoadGame(data, true, 1)) _gate.End();
            return true;
        }
        if (PuzzleLevels.FailedDaily(date))
        {
            _waitingFor = null;
            Log.Error("The daily puzzle of " + date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + " could not be made.");
            if (statusText != null) statusText.Text = "This day's puzzle could not be made.";
        }
        return false;
    }
}

/// <summary>One day of the daily calendar: its number, its stars, solved or today.</summary>
public class DailyDayCell : Component
{
    internal UiText? number;
    internal UiImage? fill;
    internal SceneObject? check;
    public readonly List<UiImage> stars = new();
    public static readonly Color Open = new(0.2f, 0.23f, 0.5f);
    public static readonly Color Solved = new(0.3f, 0.72f, 0.48f);
    public static readonly Color Today = new(0.29f, 0.71f, 1f);

    private DailyPanel? _panel;
    private float _numberSize;

    public DateOnly Date { get; private set; }

    public void Show(DailyPanel panel, DateOnly date, bool isToday, bool first = false)
    {
        _panel = panel;
        Date = date;
        bool done = DailyResults.Solved(date);
        int s = DailyResults.Stars(date);
        // The first of a month, and the first day shown, name their month, so the calendar reads across a month's end.
        if (number != null)
        {
            if (_numberSize == 0) _numberSize = number.FontSize;
            bool named = date.Day == 1 || first;
            number.Text = named ? date.ToString("d MMM", CultureInfo.InvariantCulture) : date.Day.ToString(CultureInfo.InvariantCulture);
            number.FontSize = named ? _numberSize * 0.7f : _numberSize;
        }
        // Centred in the cell, or above the stars of a solved day.
        if (number?.GetComponent<UiRect>() is { } place) place.AnchorMax = new System.Numerics.Vector2(1, done ? 0.62f : 1f);
        if (fill != null) fill.Color = isToday ? Today : done ? Solved : Open;
        check?.SetActive(done);
        for (int i = 0; i < stars.Count; i++)
        {
            stars[i].Enabled = done;
            stars[i].Color = i < s ? panel.starLit : panel.starUnlit;
        }
    }

    public void OnClick() => _panel?.PlayDay(Date);
}

/// <summary>The player's record: levels and stars per mode, the daily streak, days played, perfect solves, hints.</summary>
public class StatsPanel : ShowHidable
{
    public readonly List<UiText> modeLevels = new();
    public readonly List<UiText> modeStars = new();
    internal UiText? streak;
    internal UiText? bestStreak;
    internal UiText? daysPlayed;
    internal UiText? fewestSolves;
    internal UiText? hints;

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    public void Refresh()
    {
        var c = CultureInfo.InvariantCulture;
        var modes = Enum.GetValues<GameMode>();
        for (int i = 0; i < modes.Length && i < modeLevels.Count; i++)
        {
            var mode = modes[i];
            int shipped = ResourceManager.GetLevels(mode).Count;
            int done = ResourceManager.GetCompletedLevel(mode);
            int endless = Math.Max(0, ResourceManager.GetEndlessCompleted(mode) - shipped);
            modeLevels[i].Text = string.Format(c, "{0} / {1}", done, shipped) + (endless > 0 ? string.Format(c, " + {0} endless", endless) : "");
            if (i < modeStars.Count) modeStars[i].Text = string.Format(c, "{0} stars", PlayerStats.Stars(mode));
        }
        var today = DailyResults.Today;
        if (streak != null) streak.Text = DailyResults.CurrentStreak(today).ToString(c);
        if (bestStreak != null) bestStreak.Text = DailyResults.BestStreak(today).ToString(c);
        if (daysPlayed != null) daysPlayed.Text = DailyResults.DaysPlayed.ToString(c);
        if (fewestSolves != null) fewestSolves.Text = PlayerStats.FewestMoveSolves.ToString(c);
        if (hints != null) hints.Text = PlayerStats.HintsUsed.ToString(c);
    }
}

/// <summary>Opens the daily screen when play comes back to the menu from a daily puzzle.</summary>
public class DailyReturn : Component
{
    internal DailyPanel? panel;

    protected override void Start()
    {
        var back = MenuReturn.Current;
        if (!back.ToDaily || panel == null) return;
        back.ToDaily = false;
        panel.Show(true, null);
    }
}
