/*
 * Starts the game on a preference file that is damaged or cannot be written, and checks what the
 * player gets, what is logged and what the disk holds afterwards. Both tests first write a
 * returning player's file through the real storage, then spoil its bytes or lock it, and only then
 * start the game on the same path. Saved values are read back with Reread, which builds a new
 * store, so they come from the disk and not from the running game's memory. xUnit makes a new
 * instance for each case, so no case sees another's field values.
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
        // A failed save would leave nothing to spoil or lock, so the setup stops here instead of
        // letting a test pass for the wrong reason.
        Assert.True(storage.Save(data, new EngineLog(false, null)));
    }

    private PreferenceStore Reread() => new(new FilePreferenceStorage(PrefsPath), new EngineLog(false, null));

    public static TheoryData<string> BrokenFiles => new() { "truncated", "garbage", "empty", "not an object" };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_reported_and_the_game_starts_plays_and_saves_its_new_progress(string kind)
    {
        WriteReturningPlayer();
        var whole = File.ReadAllBytes(PrefsPath);
        // The first three kinds are not readable JSON: half the bytes lose the closing brace, for
        // one. The last is well-formed JSON with an array at its root, so it passes a parser and
        // fails only on its shape.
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

        // The old file said 2; reading 1 shows that the count began anew with this win and that
        // nothing was salvaged from the broken bytes.
        Assert.Equal(1, Reread().GetInt(PrefKeys.LevelComplete(GameMode.Easy)));
        // The damaged bytes must survive unchanged in exactly one file beside the new one; Single
        // fails on none as well as on two.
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
        var lockedPath = locked == "folder" ? _folder.Path : PrefsPath;
        _folder.Lock(lockedPath);

        var h = HardeningKit.GameWithFile(PrefsPath);
        h.StartToMenu();
        // Two levels are done, so level 3 is the next one open; winning it raises the count from 2
        // to 3 and opens level 4.
        h.OpenLevelFromMenu(GameMode.Easy, 3);
        h.SolveBoard();
        h.ContinueToNextLevel();

        Assert.Single(h.Errors, e => e.Text.Contains("cannot write") && e.Text.Contains(PrefsPath));
        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        h.Engine.MakeCurrent();
        Assert.Equal(3, ResourceManager.GetCompletedLevel(GameMode.Easy));
        Assert.False(ResourceManager.IsLevelLocked(GameMode.Easy, 4));
        Assert.Equal(4, LevelManager.Instance!.level);

        // Writing works again while the player thinks: the kept values reach the disk without a new change.
        _folder.Unlock(lockedPath);
        // The extra tenth of a second carries the clock past the retry time, so the check does not
        // hang on rounding at the exact moment.
        h.StepSeconds((float)PreferenceStore.RetrySeconds + 0.1f);
        var saved = Reread();
        Assert.Equal(3, saved.GetInt(PrefKeys.LevelComplete(GameMode.Easy)));
        // The fallback passed here is 1, so a 0 can only have come from the file: the rewrite kept
        // the old settings too.
        Assert.Equal(0, saved.GetInt(PrefKeys.IsSoundEnable, 1));

        h.SolveBoard();
        h.Step();
        Assert.Equal(4, Reread().GetInt(PrefKeys.LevelComplete(GameMode.Easy)));
        // Still the one error from the locked spell: neither the retry nor the later save logged
        // another.
        Assert.Single(h.Errors);
    }
}
