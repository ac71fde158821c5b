using Tubeshift.Core;
using Tubeshift.Engine;

namespace Tubeshift.Persistence;

/// <summary>Typed access to the preference store, adding booleans stored as 1 and 0.</summary>
public static class PrefManager
{
    public static void SetInt(string key, int val) => Preferences.SetInt(key, val);

    public static int GetInt(string key, int defVal) => Preferences.GetInt(key, defVal);

    public static void SetString(string key, string val) => Preferences.SetString(key, val);

    public static string GetString(string key, string def) => Preferences.GetString(key, def);

    public static void Clear() => Preferences.DeleteAll();

    public static bool HasKey(string key) => Preferences.HasKey(key);

    /// <summary>True only when the stored integer is exactly 1.</summary>
    public static bool GetBool(string key, bool def) => GetInt(key, def ? 1 : 0) == 1;

    public static void SetBool(string key, bool val) => SetInt(key, val ? 1 : 0);

    /// <summary>Writes pending changes to storage now.</summary>
    public static void Save() => Preferences.Save();
}

/// <summary>Every key the game keeps in the preference store.</summary>
public static class PrefKeys
{
    public const string IsSoundEnable = "IsSoundEnable";
    public const string IsFirstTime = "IsFirstTime";
    public const string SpriteActivo = "SpriteActivo";
    public const string SpriteDesbloqueadoPrefix = "SpriteDesbloqueado";
    public const string ConsentActive = "ConsentActive";
    public const string Disclaimer = "disclaimer";
    public const string YaValorado = "YaValorado";
    public const string TimesLaunched = "TimesLaunched";
    public const string Rated = "Rated";
    public const string RatingNextMinCount = "Rating_NEXT_MIN_COUNT";
    public const string TotalGameCount = "TOTAL_GAME_COUNT";
    public const string SkinVideosWatched = "SkinVideosWatched";
    public const string LevelCompleteFormat = "{0}_Level_Complete";

    // The settings panel's values (PlayerSettings reads them, each falling back to its own default).
    public const string Volume = "Volume";
    public const string FullScreen = "FullScreen";
    public const string ReducedMotion = "ReducedMotion";
    public const string LargerText = "LargerText";
    public const string TubeNumbers = "TubeNumbers";

    private static readonly string[] LevelCompleteKeys =
    [
        string.Format(LevelCompleteFormat, GameMode.Easy),
        string.Format(LevelCompleteFormat, GameMode.Normal),
        string.Format(LevelCompleteFormat, GameMode.Hard),
    ];

    /// <summary>The progress key of <paramref name="mode"/>, built from the mode's name (Easy_Level_Complete, …).</summary>
    public static string LevelComplete(GameMode mode)
    {
        int i = (int)mode;
        return i >= 0 && i < LevelCompleteKeys.Length ? LevelCompleteKeys[i] : string.Format(LevelCompleteFormat, mode);
    }

    public const string BestStarsFormat = "{0}_Level_{1}_Stars";
    public const string BestMovesFormat = "{0}_Level_{1}_Moves";

    /// <summary>Most stars earned on level <paramref name="no"/> of <paramref name="mode"/> (Easy_Level_12_Stars).</summary>
    public static string BestStars(GameMode mode, int no) => string.Format(System.Globalization.CultureInfo.InvariantCulture, BestStarsFormat, mode, no);

    /// <summary>Fewest moves a solve of level <paramref name="no"/> of <paramref name="mode"/> took (Easy_Level_12_Moves).</summary>
    public static string BestMoves(GameMode mode, int no) => string.Format(System.Globalization.CultureInfo.InvariantCulture, BestMovesFormat, mode, no);

    public const string DailyStarsFormat = "Daily_{0}_Stars";
    public const string DailyMovesFormat = "Daily_{0}_Moves";
    public const string DailyBestStreak = "Daily_Best_Streak";
    public const string DailyDaysPlayed = "Daily_Days_Played";
    public const string HintsUsed = "Hints_Used";
    public const string FewestMoveSolves = "Fewest_Move_Solves";

    /// <summary>Most stars earned on the daily puzzle of <paramref name="date"/> (Daily_2027-01-04_Stars).</summary>
    public static string DailyStars(DateOnly date) => string.Format(System.Globalization.CultureInfo.InvariantCulture, DailyStarsFormat, DayText(date));

    /// <summary>Fewest moves a solve of the daily puzzle of <paramref name="date"/> took (Daily_2027-01-04_Moves).</summary>
    public static string DailyMoves(DateOnly date) => string.Format(System.Globalization.CultureInfo.InvariantCulture, DailyMovesFormat, DayText(date));

    private static string DayText(DateOnly date) => date.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    public static string SpriteDesbloqueado(int skin) => SpriteDesbloqueadoPrefix + skin.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
