using Tubeshift.Content;
using Tubeshift.Desktop.Tests.Support;
using Tubeshift.Scenes;
using Tubeshift.UI;
using static Tubeshift.Desktop.Tests.Faults.WindowKit;

namespace Tubeshift.Desktop.Tests.Faults;

/// <summary>The real game on a broken or locked preference file: it starts, says so, and keeps what it can.</summary>
public sealed class PreferenceFileWindowTests
{
    [Fact]
    public void A_truncated_a_garbage_and_a_locked_file_each_start_the_game_and_lose_nothing_that_could_be_kept()
    {
        // Where to click, asked of headless twins: the consent panel of a first launch, and the menu.
        var firstLaunch = new Twin(Width, Height).Open(StartScenes.SplashName);
        var consent = firstLaunch.Find<Tubeshift.Ads.ConsentPanel>();
        firstLaunch.H.StepUntil(() => consent.CurrentShowState == ShowState.Show, 300);
        var yes = firstLaunch.Centre("YesButton");
        var menu = new Twin(Width, Height, ReturningPlayer()).Open(MenuScene.Name, 30);
        var play = menu.Centre("PlayButton");
        var sound = menu.Centre("SoundButton", menu.Object("MenuPanel"));

        // Three games side by side, each in a display of its own.
        Parallel.Invoke(
            () => BrokenFile("truncated", whole => whole[..(whole.Length / 2)], yes, play, sound),
            () => BrokenFile("garbage", _ => [0x00, 0xFF, 0x7B, 0x22, 0xC3, 0x28, 0x10, 0x9D, 0x3A, 0x0A], yes, play, sound),
            () => LockedFolder(play, sound));
    }

    /// <summary>The file is unreadable: a first launch (consent asked again), then the new answers are written.</summary>
    private static void BrokenFile(string kind, Func<byte[], byte[]> breakIt, (int X, int Y) yes, (int X, int Y) play, (int X, int Y) sound)
    {
        using var data = new DataFolder(ReturningPlayer());
        var broken = breakIt(File.ReadAllBytes(data.Prefs));
        File.WriteAllBytes(data.Prefs, broken);
        using var game = GameSession.Start(Options(data.Path));

        game.WaitUntil(() => game.Output.Any(l => l.StartsWith("[error] Preferences:") && l.Contains("is corrupt")), $"the {kind} file reported");
        game.CaptureWhen(img => Near(img[yes.X, yes.Y], Palette.Green, 60), "the consent question of a first launch");
        game.Click(yes.X, yes.Y);
        WaitForMenu(game, play);
        game.Click(sound.X, sound.Y);
        game.WaitUntil(() => data.Read().Store.GetInt("IsSoundEnable", 1) == 0, "sound off written to the new file");
        Assert.Equal(0, game.Stop());

        var (store, log) = data.Read();
        Assert.Empty(log);
        Assert.Equal(1, store.GetInt("ConsentActive"));
        var backup = Assert.Single(Directory.GetFiles(data.Path, "prefs.json.corrupt-*"));
        Assert.Equal(broken, File.ReadAllBytes(backup));
        Assert.Single(Errors(game));
    }

    /// <summary>Nothing can be written: play goes on from memory, and what changed reaches the disk once the folder opens again.</summary>
    private static void LockedFolder((int X, int Y) play, (int X, int Y) sound)
    {
        using var data = new DataFolder(ReturningPlayer());
        var before = File.ReadAllBytes(data.Prefs);
        data.Lock();
        using var game = GameSession.Start(Options(data.Path));

        WaitForMenu(game, play);
        game.Click(sound.X, sound.Y);
        game.WaitUntil(() => game.Output.Any(l => l.StartsWith("[error] Preferences: cannot write")), "the failed write reported");
        Assert.Equal(before, File.ReadAllBytes(data.Prefs));

        data.Unlock();
        game.WaitUntil(() => data.Read().Store.GetInt("IsSoundEnable", 1) == 0, "the kept change written once the folder opened");
        Assert.Equal(0, game.Stop());

        var (store, log) = data.Read();
        Assert.Empty(log);
        Assert.Equal(2, store.GetInt("Easy_Level_Complete"));
        Assert.Equal(1, store.GetInt("ConsentActive"));
        // Reported once, however many writes failed; the analytics file in the same folder says so for itself.
        Assert.Single(Errors(game), l => l.StartsWith("[error] Preferences: cannot write"));
        Assert.All(Errors(game), l => Assert.Contains("cannot write", l));
    }
}
