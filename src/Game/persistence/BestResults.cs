using Tubeshift.Core;
using Tubeshift.Engine;

namespace Tubeshift.Persistence;

/// <summary>The best result kept per level: most stars and fewest moves, each improved on its own.</summary>
public static class BestResults
{
    public const int MaxStars = 3;

    /// <summary>Stars earned on the level, 0 when never rated; a stored value outside 1..3 reads as 0.</summary>
    public static int Stars(GameMode mode, int no)
    {
        int v = PrefManager.GetInt(PrefKeys.BestStars(mode, no), 0);
        return v is >= 1 and <= MaxStars ? v : 0;
    }

    /// <summary>Fewest moves of a solve of the level, 0 when never solved; a stored value below 1 reads as 0.</summary>
    public static int Moves(GameMode mode, int no)
    {
        int v = PrefManager.GetInt(PrefKeys.BestMoves(mode, no), 0);
        return v >= 1 ? v : 0;
    }

    /// <summary>Keeps the more stars and the fewer moves of the stored result and this one.</summary>
    public static void Record(GameMode mode, int no, int stars, int moves)
    {
        if (stars is >= 1 and <= MaxStars && stars > Stars(mode, no)) PrefManager.SetInt(PrefKeys.BestStars(mode, no), stars);
        int best = Moves(mode, no);
        if (moves >= 1 && (best == 0 || moves < best)) PrefManager.SetInt(PrefKeys.BestMoves(mode, no), moves);
    }
}
