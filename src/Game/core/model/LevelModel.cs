using System.Text.Json.Serialization;

namespace Tubeshift.Core;

/// <summary>The three difficulty sets; the value is also the index of the mode's level file.</summary>
public enum GameMode
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
}

/// <summary>The levels of one mode in play order: the root of a level file.</summary>
/// <remarks>Enumerable by pattern only, so that the JSON layer keeps it an object with a "levels" field.</remarks>
public struct LevelGroup
{
    public List<Level>? levels;

    public LevelGroup(List<Level> levels) => this.levels = levels;

    public readonly List<Level>.Enumerator GetEnumerator() => (levels ?? EmptyLevels).GetEnumerator();

    [JsonIgnore]
    public readonly int Count => levels?.Count ?? 0;

    private static readonly List<Level> EmptyLevels = new();
}

/// <summary>One level: its number (from 1) and one column per tube in board order.</summary>
public struct Level
{
    public int no;
    public List<LevelColumn>? map;

    public Level(int no, List<LevelColumn> map)
    {
        this.no = no;
        this.map = map;
    }

    /// <summary>The default level (number 0, no columns) stands for "no level".</summary>
    [JsonIgnore]
    public readonly bool IsEmpty => map == null || map.Count == 0;

    [JsonIgnore]
    public readonly int ColumnCount => map?.Count ?? 0;
}

/// <summary>The balls of one tube, bottom first; each value is a colour id.</summary>
public struct LevelColumn
{
    public List<int>? values;

    public LevelColumn(List<int> values) => this.values = values;

    public LevelColumn(params int[] values) => this.values = new List<int>(values);

    public readonly List<int>.Enumerator GetEnumerator() => (values ?? EmptyValues).GetEnumerator();

    [JsonIgnore]
    public readonly int Count => values?.Count ?? 0;

    private static readonly List<int> EmptyValues = new();
}

/// <summary>The chosen mode and level, handed from the menu to the play scene.</summary>
public struct LoadGameData
{
    public LoadGameData(GameMode mode, Level level)
    {
        GameMode = mode;
        Level = level;
    }

    public GameMode GameMode { get; set; }
    public Level Level { get; set; }

    /// <summary>The date whose daily puzzle <see cref="Level"/> is; null for a level of the mode.</summary>
    public DateOnly? Daily { get; set; }
}
