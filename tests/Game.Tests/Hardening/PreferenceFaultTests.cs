/*
 * Runs the preference code against files that are broken, locked, near the size cap or full of
 * escapes, with real files in a temporary folder. Some tests play a whole game through the
 * harness, while the others call the preference store or its storage directly. The common pattern
 * is to put bytes at one path, act, then load that path through a new store, so the checks see
 * what reached the disk and not values still held in memory. Log entries are checked too, since a
 * fault should be reported without flooding the log.
 */
using System.Text;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.Testing;
using Tubeshift.Persistence;
using Tubeshift.Scenes;

namespace Tubeshift.Game.Tests.Hardening;

/// <summary>A broken or unwritable preference file: the game still starts and plays, and keeps every bit of progress it can.</summary>
public sealed class PreferenceFaultTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// folder and no preference file carries over.
    /// </summary>
    private readonly TempFolder _folder = HardeningKit.Folder();

    public void Dispose() => _folder.Dispose();

    private string PrefsPath => _folder.File("prefs.json");

    /// <summary>What a returning player's file holds: two Easy levels done, sound off, tutorial seen.</summary>
    private void WriteReturningPlayer()
    {
        var storage = new FilePreferenceStorage(PrefsPath);
        var data = new PreferenceData();
        data.Ints[PrefKeys.LevelComplete(GameMode.Easy)] = 2;
        data.Ints[PrefKeys.IsSoundEnable] = 0;
        data.Ints[PrefKeys.IsFirstTime] = 0;
        Assert.True(storage.Save(data, new EngineLog(false, null)));
    }

    /// <summary>
    /// A new store has no unsaved values from the game under test, so what it returns was loaded
    /// from the file.
    /// </summary>
    private PreferenceStore Reread() => new(new FilePreferenceStorage(PrefsPath), new EngineLog(false, null));

    /// <summary>
    /// These labels only pick an arm of the switch in the test below; a label added here without
    /// its own arm would silently get the array bytes of the default arm.
    /// </summary>
    public static TheoryData<string> BrokenFiles => new() { "truncated", "garbage", "empty", "not an object" };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_reported_and_the_game_starts_plays_and_saves_its_new_progress(string kind)
    {
        WriteReturningPlayer();
        var whole = File.ReadAllBytes(PrefsPath);
        // The last arm is well-formed JSON with an array at its root, so it tests the check on the
        // file's shape and not just the parser.
        byte[] broken = kind switch
        {
            "truncated" => whole[..(whole.Length / 2)],
            "garbage" => new byte[] { 0x00, 0xFF, 0x7B, 0x22, 0xC3, 0x28, 0x10, 0x9D, 0x3A },
            "empty" => Array.Empty<byte>(),
            _ => Encoding.UTF8.GetBytes("[\"Easy_Level_Complete\", 2]"),
        };
        File.WriteAllBytes(PrefsPath, broken);

        var h = HardeningKit.GameWithFile(PrefsPath);
        h.StartToMenu();

        Assert.Contains(h.Errors, e => e.Text.Contains("is corrupt") && e.Text.Contains(PrefsPath));
        Assert.Equal(MenuScene.Name, h.Engine.Scenes.ActiveSceneName);
        // Nothing could be read, so this is a first play: level 1, behind the first-play panel.
        h.OpenLevelFromMenu(GameMode.Easy, 1);
        h.SolveBoard();
        h.Step();

        // The count is 1, not 3: the two levels in the broken file are not carried over, and the
        // new win is already on disk.
        Assert.Equal(1, Reread().GetInt(PrefKeys.LevelComplete(GameMode.Easy)));
        // The unreadable bytes must survive unchanged in exactly one copy beside the new file.
        Assert.Equal(broken, File.ReadAllBytes(Assert.Single(Directory.GetFiles(_folder.Path, "prefs.json.corrupt-*"))));
        Assert.DoesNotContain(h.Errors, e => !e.Text.Contains("is corrupt"));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("file")]
    public void Progress_made_while_the_file_cannot_be_written_is_kept_in_play_and_written_once_it_can(string locked)
    {
        WriteReturningPlayer();
        var before = File.ReadAllBytes(PrefsPath);
        // The lock falls either on the folder that holds the file or on the file itself; both must
        // lead to the same outcome.
        var lockedPath = locked == "folder" ? _folder.Path : PrefsPath;
        _folder.Lock(lockedPath);

        var h = HardeningKit.GameWithFile(PrefsPath);
        h.StartToMenu();
        h.OpenLevelFromMenu(GameMode.Easy, 3);
        h.SolveBoard();
        h.ContinueToNextLevel();

        Assert.Single(h.Errors, e => e.Text.Contains("cannot write") && e.Text.Contains(PrefsPath));
        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        // The static lookups below answer for the current engine, so the harness's engine is made
        // current first.
        h.Engine.MakeCurrent();
        Assert.Equal(3, ResourceManager.GetCompletedLevel(GameMode.Easy));
        Assert.False(ResourceManager.IsLevelLocked(GameMode.Easy, 4));
        Assert.Equal(4, LevelManager.Instance!.level);

        // Writing works again while the player thinks: the kept values reach the disk without a new change.
        _folder.Unlock(lockedPath);
        // Steps just past the retry delay with no preference changed in between, so only the
        // store's own retry can have written the file.
        h.StepSeconds((float)PreferenceStore.RetrySeconds + 0.1f);
        var saved = Reread();
        Assert.Equal(3, saved.GetInt(PrefKeys.LevelComplete(GameMode.Easy)));
        // The fallback is 1, so a lost key would fail here instead of passing as the saved 0.
        Assert.Equal(0, saved.GetInt(PrefKeys.IsSoundEnable, 1));

        h.SolveBoard();
        h.Step();
        Assert.Equal(4, Reread().GetInt(PrefKeys.LevelComplete(GameMode.Easy)));
        // Counts the whole session: the failed write is the one error, and neither the retry nor
        // the later save adds another.
        Assert.Single(h.Errors);
    }

    /// <summary>
    /// A file as another tool or a hand edit leaves it, compact or indented, holding the player's progress and as
    /// many other keys as it takes to reach <paramref name="size"/> bytes exactly.
    /// </summary>
    private static string BigFile(int size, bool indented)
    {
        string nl = indented ? "\n" : "", ind1 = indented ? "  " : "", ind = ind1 + ind1, sp = indented ? " " : "";
        var sb = new StringBuilder();
        sb.Append('{').Append(nl).Append(ind1).Append("\"version\":").Append(sp).Append("1,").Append(nl);
        sb.Append(ind1).Append("\"strings\":").Append(sp).Append('{').Append(nl);
        sb.Append(ind).Append("\"note\":").Append(sp).Append("\"left by another tool, with an \\u00e9 and a \\\"quote\\\" in it\"").Append(nl);
        sb.Append(ind1).Append("},").Append(nl);
        sb.Append(ind1).Append("\"ints\":").Append(sp).Append('{').Append(nl);
        // No comma follows the 2, because each filler entry starts with its own; the last entry
        // therefore never leaves a trailing comma.
        sb.Append(ind).Append("\"Easy_Level_Complete\":").Append(sp).Append('2');
        var tail = nl + ind1 + "}" + nl + "}" + nl;
        // Short keys, as a tool that counts things leaves them: indentation costs these the most.
        for (int i = 0; sb.Length + tail.Length + 40 < size; i++)
            sb.Append(',').Append(nl).Append(ind).Append($"\"k{i:D6}\":").Append(sp).Append(i % 10);
        sb.Append(tail);
        // Spaces before the last brace make the size exact.
        sb.Insert(sb.Length - (indented ? 2 : 1), new string(' ', size - sb.Length));
        // The text is pure ASCII, the accent being written as an escape, so its length in
        // characters is also its size in bytes.
        Assert.Equal(size, sb.Length);
        return sb.ToString();
    }

    /// <summary>
    /// A file exactly at the cap must load and still fit once saved. Indenting would stretch a
    /// 12-character filler entry to 18, so a compact file at the cap would outgrow it if written
    /// back indented.
    /// </summary>
    [Theory]
    [InlineData(760 * 1024, false)]
    [InlineData((int)FilePreferenceStorage.MaxFileBytes, false)]
    [InlineData((int)FilePreferenceStorage.MaxFileBytes, true)]
    public void A_file_the_reader_takes_is_written_back_so_that_it_takes_it_again(int size, bool indented)
    {
        File.WriteAllText(PrefsPath, BigFile(size, indented));
        var log = new EngineLog(false, null);
        var store = new PreferenceStore(new FilePreferenceStorage(PrefsPath), log);
        Assert.Equal(2, store.GetInt(PrefKeys.LevelComplete(GameMode.Easy)));

        store.SetInt(PrefKeys.LevelComplete(GameMode.Easy), 3);
        store.Save();

        Assert.False(store.IsDirty);
        Assert.InRange(new FileInfo(PrefsPath).Length, 1, FilePreferenceStorage.MaxFileBytes);
        var again = Reread();
        Assert.Equal(3, again.GetInt(PrefKeys.LevelComplete(GameMode.Easy)));
        // The two fallbacks differ, so a key missing from both stores fails the comparison.
        Assert.Equal(store.GetInt("k000007"), again.GetInt("k000007", -1));
        Assert.Equal("left by another tool, with an \u00e9 and a \"quote\" in it", again.GetString("note"));
        Assert.Empty(Directory.GetFiles(_folder.Path, "prefs.json.corrupt-*"));
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Text_of_every_kind_reads_back_as_it_was_and_never_takes_more_room_than_in_the_file_it_came_from()
    {
        // Escaped in every way JSON allows, and raw where it may be.
        var file = "{\"version\":1,\"ints\":{\"Easy_Level_Complete\":4},\"strings\":{" +
                   "\"raw\":\"caf\u00e9 \u4e2d\u6587 \ud83c\udfb2\"," +
                   "\"escaped\":\"caf\\u00e9 \\u4e2d\\u6587 \\ud83c\\udfb2\"," +
                   "\"controls\":\"tab\\there\\nline\\u0001\\u001f \\\"q\\\" \\\\ \\/\"," +
                   "\"k\\u00e9y \\\"q\\\"\":\"\"}}";
        File.WriteAllText(PrefsPath, file);
        var read = Reread();

        var storage = new FilePreferenceStorage(PrefsPath);
        var data = storage.Load(new EngineLog(false, null));
        Assert.True(storage.Save(data, new EngineLog(false, null)));

        // Raw characters must stay raw to meet this bound: an accented e takes two bytes in UTF-8
        // but six as an escape.
        Assert.InRange(new FileInfo(PrefsPath).Length, 1, Encoding.UTF8.GetByteCount(file));
        var again = Reread();
        foreach (var key in new[] { "raw", "escaped", "controls", "k\u00e9y \"q\"" })
            Assert.Equal(read.GetString(key, "absent"), again.GetString(key, "missing"));
        // Compares with a literal, since the loop above would also pass if both reads decoded the
        // text wrongly in the same way.
        Assert.Equal("caf\u00e9 \u4e2d\u6587 \ud83c\udfb2", again.GetString("escaped"));
        Assert.Equal(4, again.GetInt(PrefKeys.LevelComplete(GameMode.Easy)));
    }

    [Fact]
    public void Values_too_many_for_the_file_are_kept_in_play_and_the_file_as_it_was()
    {
        WriteReturningPlayer();
        var before = File.ReadAllBytes(PrefsPath);
        var data = new PreferenceData();
        data.Ints[PrefKeys.LevelComplete(GameMode.Easy)] = 9;
        // The value alone fills the cap, so its quotes and key are enough to push the file over.
        data.Strings["huge"] = new string('x', (int)FilePreferenceStorage.MaxFileBytes);
        var log = new EngineLog(false, null);

        Assert.False(new FilePreferenceStorage(PrefsPath).Save(data, log));

        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        Assert.Contains(PrefsPath, Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning).Text);
        // A refused save must leave no partial output beside the file either.
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }
}
