using System.Diagnostics;
using Tubeshift.Engine;
using Tubeshift.Engine.Testing;
using Tubeshift.Platform;
using Tubeshift.Scenes;
using Xunit.Abstractions;

namespace Tubeshift.Game.Tests.Hardening;

/// <summary>A long random session through every screen: the board stays whole, nothing fails, nothing piles up.</summary>
public sealed class SoakTests
{
    private readonly ITestOutputHelper _out;

    public SoakTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void A_hundred_thousand_random_taps_keep_every_ball_log_no_error_and_leave_memory_flat()
    {
        var h = new Harness(new EngineOptions { Seed = 2024 }) { FrameTime = 1f / 30f };
        PlatformServices.Install(h.Engine, new PlatformSettings
        {
            Links = LinkMode.Record,
            AdInitSeconds = 0.05f,
            AdLoadSeconds = 0.05f,
            RewardedSeconds = 0.3f,
            ConsentSeconds = 0.05f,
            ReviewSeconds = 0.05f,
        });
        h.Engine.Scenes.LoadImmediately(GameSetup.Install(h.Engine));
        var player = new SoakPlayer(h, seed: 7);
        var clock = Stopwatch.StartNew();

        player.Play(taps: 3_000, sceneChanges: 50);
        var before = Measure(h);
        int changesBefore = player.SceneChanges;
        player.Play(taps: 100_000, sceneChanges: changesBefore + 1_000);
        var after = Measure(h);

        _out.WriteLine($"{player.Taps} taps ({player.TubeTaps} on tubes, {player.WidgetTaps} on buttons), {player.SceneChanges} scene changes, " +
            $"{player.Wins} levels won, {player.BoardsChecked} boards checked, {player.ExpectedErrorCount} ads not ready yet, {h.Engine.Clock.FrameCount} frames, {clock.Elapsed.TotalSeconds:0.0} s");
        _out.WriteLine($"memory {before.Bytes / 1024} KiB after {changesBefore} scene changes, {after.Bytes / 1024} KiB after {player.SceneChanges}; " +
            $"components {before.Components} / {after.Components}, roots {before.Roots} / {after.Roots}, sequences {before.Sequences} / {after.Sequences}");
        Assert.Null(player.FirstError);
        Assert.True(player.Wins >= 20, $"only {player.Wins} levels won");
        Assert.Equal((before.Components, before.Roots, before.Sequences), (after.Components, after.Roots, after.Sequences));
        Assert.True(after.Bytes - before.Bytes < 2 * 1024 * 1024, $"memory grew by {(after.Bytes - before.Bytes) / 1024} KiB");
    }

    private readonly record struct Snapshot(long Bytes, int Components, int Roots, int Sequences);

    /// <summary>Lets a scene change under way land, opens a fresh main menu, lets it settle and counts what the engine holds.</summary>
    private static Snapshot Measure(Harness h)
    {
        h.Engine.MakeCurrent();
        // A scene the player set opening behind the loading screen would open over the fresh menu, in the middle
        // of the count; whether one is under way when the taps run out depends on when the solver's answers came.
        h.StepUntil(() => !HardeningKit.LoadingShown() && !h.Engine.Scenes.HasPendingLoad, 1200);
        if (Tubeshift.Services.CrossPromoMAnager.instance is { } promo) promo.isBacking = false;
        h.Engine.Scenes.LoadImmediately(MenuScene.Name);
        int loads = h.Engine.Scenes.LoadCount;
        h.Step(90);
        Assert.Equal((MenuScene.Name, loads), (h.Engine.Scenes.ActiveSceneName, h.Engine.Scenes.LoadCount));
        h.Log.Clear();
        long bytes = GC.GetTotalMemory(forceFullCollection: true);
        return new Snapshot(bytes, h.Engine.ComponentCount, h.Engine.RootObjects.Count, h.Engine.Sequencer.RunningCount);
    }
}
