using Tubeshift.Core;

namespace Tubeshift.Generator;

/// <summary>The invariants every shipped level file keeps, checked in one place for the authoring tool and the tests.</summary>
public static class LevelFileRules
{
    public const int TubeCapacity = Board.Capacity;
    public const int BallsPerColour = Board.BallsPerColour;

    /// <summary>Ball colours the art provides; ids run from 0 below this.</summary>
    public const int ArtColours = 14;

    /// <summary>Every broken rule of <paramref name="group"/>, one line each; empty when the file is sound.</summary>
    public static List<string> Problems(LevelGroup group, int colourCount = ArtColours)
    {
        var problems = new List<string>();
        var list = group.levels;
        if (list == null || list.Count == 0)
        {
            problems.Add("the file holds no levels");
            return problems;
        }
        var perColour = new int[colourCount];
        for (int i = 0; i < list.Count; i++)
        {
            var level = list[i];
            string at = "level " + (i + 1);
            if (level.no != i + 1) problems.Add(at + ": numbered " + level.no);
            if (level.ColumnCount == 0)
            {
                problems.Add(at + ": no tubes");
                continue;
            }
            Array.Clear(perColour);
            bool badId = false;
            foreach (var column in level.map!)
            {
                if (column.Count > TubeCapacity) problems.Add(at + ": a tube holds " + column.Count + " balls");
                foreach (int id in column)
                {
                    if (id < 0 || id >= colourCount) badId = true;
                    else perColour[id]++;
                }
            }
            if (badId) problems.Add(at + ": colour ids outside 0.." + (colourCount - 1));
            for (int c = 0; c < colourCount; c++)
                if (perColour[c] != 0 && perColour[c] != BallsPerColour)
                    problems.Add(at + ": colour " + c + " has " + perColour[c] + " balls");
        }
        return problems;
    }
}
