using System.Text.Json;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Runtime;

namespace Tubeshift.Persistence;

/// <summary>The level catalogue: every mode's levels, parsed once, and the player's progress per mode.</summary>
public sealed class ResourceManager : Singleton<ResourceManager>
{
    /// <summary>Levels in each shipped level file; endless levels are numbered on from here.</summary>
    public const int ShippedLevels = 150;

    /// <summary>Scene data: the level files; the file at index i belongs to the mode whose value is i.</summary>
    public List<TextAsset?> _modeLvlAssets = new();

    private readonly Dictionary<GameMode, List<Level>> _modeAndLevels = new();

    /// <summary>The resource name of a mode's level file.</summary>
    public static string LevelFileName(GameMode mode) => mode switch
    {
        GameMode.Easy => "levels/Easy.json",
        GameMode.Normal => "levels/Normal.json",
        GameMode.Hard => "levels/Hard.json",
        _ => $"levels/{mode}.json",
    };

    protected override void OnInit()
    {
        base.OnInit();
        InitLevels();
    }

    private void InitLevels()
    {
        for (int i = 0; i < _modeLvlAssets.Count; i++)
        {
            var mode = (GameMode)i;
            var list = new List<Level>();
            _modeAndLevels[mode] = list;
            var asset = _modeLvlAssets[i];
            if (asset == null)
            {
                Log.Error($"Level file for {mode} is missing; {mode} has no levels.");
                continue;
            }
            LevelGroup group;
            try { group = LevelJson.Parse(asset.text); }
            catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
            {
                // One broken file must not take the other modes down with it.
                Log.Error($"Level file '{asset.name}' for {mode} cannot be read ({e.Message}); {mode} has no levels.");
                continue;
            }
            foreach (var level in group) list.Add(level);
            if (group.levels == null) Log.Warning($"Level file '{asset.name}' for {mode} holds no levels list; {mode} has no levels.");
        }
    }

    private static ResourceManager Catalogue =>
        Instance ?? throw new InvalidOperationException("The level catalogue (ResourceManager) is not loaded.");

    /// <summary>The mode's levels in file order; a mode without a level file is a missing-entry error.</summary>
    public static List<Level> GetLevels(GameMode mode) =>
        Catalogue._modeAndLevels.TryGetValue(mode, out var levels) ? levels : throw new KeyNotFoundException($"No level file for mode {mode}.");

    /// <summary>The level at 1-based position <paramref name="no"/>, or the default level when there is none.</summary>
    public static Level GetLevel(GameMode mode, int no)
    {
        var levels = GetLevels(mode);
        return no >= 1 && no <= levels.Count ? levels[no - 1] : default;
    }

    /// <summary>The next level to play; the default level once the last one is completed.</summary>
    public static Level GetLevel(GameMode mode) => GetLevel(mode, GetCompletedLevel(mode) + 1);

    public static bool HasLevel(GameMode mode, int lvl) => lvl <= GetLevels(mode).Count;

    public static bool IsLevelLocked(GameMode mode, int no) => GetCompletedLevel(mode) + 1 < no;

    /// <summary>
    /// The stored progress, read within 0 … the mode's level count: a hand-edited or foreign figure can neither
    /// lock level 1 nor overflow the next-level arithmetic. The stored figure itself is left as it is.
    /// </summary>
    public static int GetCompletedLevel(GameMode mode)
    {
        int stored = PrefManager.GetInt(PrefKeys.LevelComplete(mode), 0);
        if (stored <= 0) return 0;
        return Instance != null && Instance._modeAndLevels.TryGetValue(mode, out var levels) ? Math.Min(stored, levels.Count) : stored;
    }

    /// <summary>
    /// Records level <paramref name="lvl"/> as completed; progress is never lowered. Endless levels past the last
    /// shipped one count on in the same figure, so it is compared as stored, not as the grid reads it.
    /// </summary>
    public static void CompleteLevel(GameMode mode, int lvl)
    {
        if (lvl > Math.Max(GetCompletedLevel(mode), StoredProgress(mode))) PrefManager.SetInt(PrefKeys.LevelComplete(mode), lvl);
    }

    /// <summary>
    /// The highest endless level completed once every shipped level of the mode is (the last shipped level's
    /// number until the first endless one is solved), or 0 while the shipped levels are not all done.
    /// </summary>
    public static int GetEndlessCompleted(GameMode mode)
    {
        int count = GetLevels(mode).Count;
        if (!HasEndless(mode) || GetCompletedLevel(mode) < count) return 0;
        return Math.Max(count, StoredProgress(mode));
    }

    /// <summary>The next endless level of the mode, or 0 while its shipped levels are not all done.</summary>
    public static int NextEndlessLevel(GameMode mode)
    {
        int done = GetEndlessCompleted(mode);
        return done == 0 || done == int.MaxValue ? 0 : done + 1;
    }

    /// <summary>Whether <paramref name="no"/> is an endless level of the mode: past its shipped ones.</summary>
    public static bool IsEndless(GameMode mode, int no) => HasEndless(mode) && no > GetLevels(mode).Count;

    // Endless levels go on from a full shipped set; a shorter set (a designer's trial file) ends where it ends.
    private static bool HasEndless(GameMode mode) => GetLevels(mode).Count >= ShippedLevels;

    private static int StoredProgress(GameMode mode) => Math.Max(0, PrefManager.GetInt(PrefKeys.LevelComplete(mode), 0));
}
