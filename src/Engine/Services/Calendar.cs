namespace Tubeshift.Engine.Services;

/// <summary>The player's date: which day's puzzle is today's.</summary>
public interface ICalendar
{
    DateOnly Today { get; }
}

/// <summary>The machine's own local date; a test or a setting may put another calendar in the registry.</summary>
public sealed class SystemCalendar : ICalendar
{
    public DateOnly Today => DateOnly.FromDateTime(DateTime.Now);
}

/// <summary>The same day whatever the clock says: for trying the daily puzzles of other dates.</summary>
public sealed class FixedCalendar(DateOnly day) : ICalendar
{
    public DateOnly Today { get; set; } = day;
}
