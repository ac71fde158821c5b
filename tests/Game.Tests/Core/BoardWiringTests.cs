/*
 * Checks that lifting a ball plays the pop clip and drives the tutorial, both with components
 * added by hand to a bare harness and with the game installed after the board events exist. Both
 * tests hand the level over through the static GameManager.LoadGameData before the frame that
 * builds the board, then clear the audio history, lift from tube 0 and step once before looking.
 */
using MyGame;
using Tubeshift.Content;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.Testing;
using Tubeshift.Scenes;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.Core;

/// <summary>A board in an engine the game was never installed in (a tool's, a test's) still has its sounds and the tutorial's steps.</summary>
public class BoardWiringTests
{
    [Fact]
    public void A_board_built_by_hand_plays_its_sounds_and_moves_the_tutorial_on_without_the_game_installed()
    {
        var h = new Harness();
        h.Engine.MakeCurrent();
        GameManager.LoadGameData = new LoadGameData(GameMode.Easy, PlayBoard.Level(1, "0001", "1110", ""));
        var manager = h.Engine.CreateObject("LevelManager").AddComponent<LevelManager>();
        manager._holderTemplate = PlayScene.TubeTemplate();
        manager._ballTemplate = PlayScene.BallTemplate();
        var tutorial = h.Engine.CreateObject("Tutorial").AddComponent<Tutorial>();
        h.Step();
        // Clearing after the first step leaves only what the lift itself plays in the history.
        h.Engine.Audio.ClearHistory();

        h.Engine.MakeCurrent();
        manager.Lift(0);
        h.Step();

        Assert.Contains(h.Engine.Audio.History, r => r.Clip == GameSounds.Pop);
        Assert.False(tutorial.first);
        Assert.True(tutorial.second);
    }

    [Fact]
    public void Installing_the_game_after_the_board_was_wired_plays_each_sound_once()
    {
        var h = new Harness();
        // Asking for the events before Install is the order under test: a second subscription made
        // by Install would record two pops for one lift, and Assert.Single would fail.
        BoardEvents.Of(h.Engine);
        GameSetup.Install(h.Engine);
        h.Engine.MakeCurrent();
        GameManager.LoadGameData = new LoadGameData(GameMode.Easy, PlayBoard.Level(3, "0001", "1110", ""));
        h.Open(PlayScene.Name, (Tubeshift.Persistence.PrefKeys.IsFirstTime, 0));
        h.Step();
        h.Engine.Audio.ClearHistory();
        h.Engine.MakeCurrent();
        LevelManager.Instance!.Lift(0);
        h.Step();
        Assert.Single(h.Engine.Audio.History, r => r.Clip == GameSounds.Pop);
    }
}
