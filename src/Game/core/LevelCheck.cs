namespace Tubeshift.Core;

/// <summary>Checks that a level can be built as a board before any tube or ball is made.</summary>
public static class LevelCheck
{
    /// <summary>Why <paramref name="level"/> cannot be played, or null when it can.</summary>
    public static string? Problem(Level level, int colourCount, int tubeCapacity)
    {
        if (level.map == null || level.map.Count == 0) return "it has no tubes";
        for (int c = 0; c < level.map.Count; c++)
        {
            var column = level.map[c];
            if (column.Count > tubeCapacity)
                return $"tube {c + 1} holds {column.Count} balls but a tube takes {tubeCapacity}";
            foreach (var id in column)
                if (id < 0 || id >= colourCount)
                    return $"tube {c + 1} holds colour id {id}, outside the {colourCount} colours of the ball set";
        }
        return null;
    }
}
