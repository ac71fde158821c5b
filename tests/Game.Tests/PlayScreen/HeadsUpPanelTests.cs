/*
 * Checks the heads-up panel through real taps: free undos, restart, skip and menu, with and
 * without a connection. Each test opens a level with PlayKit, acts, steps enough frames for the
 * delayed effect, and compares the board's colours, the undo count and the number of scene loads
 * with values noted before. An action that must do nothing is proved by those values staying equal
 * and, where a reload is possible, by the board being the same object.
 */
using Tubeshift.Core;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.PlayScreen;

/// <summary>The play screen's heads-up panel: level label, the five free undos and their badges, restart and skip.</summary>
public class HeadsUpPanelTests
{
    [Fact]
    public void A_fresh_level_shows_its_number_and_five_undos_with_the_button_inert_until_the_first_move()
    {
        var k = PlayKit.Open(no: 4);
        var hud = k.HeadsUp;
        Assert.Equal("Level 4", hud._lvlTxt!.Text);
        Assert.Equal(5, hud.undoIndex);
        Assert.Equal("5", hud.undo!.Text);
        Assert.True(hud.conAcciones!.ActiveSelf);
        Assert.False(hud.sinAcciones!.ActiveSelf);

        // Nothing to take back: the tap is ignored and no free undo is spent.
        Assert.False(hud._undoBtn!.Interactable);
        k.TapUndo().H.Step();
        Assert.Equal(5, hud.undoIndex);

        k.Move();
        Assert.True(hud._undoBtn.Interactable);
        // The extra frames let the undone ball get back before the colours are compared with the
        // opening.
        k.TapUndo().H.Step(30);
        Assert.Equal((4, "4", PlayKit.Opening), (hud.undoIndex, hud.undo.Text, k.Colours()));
        Assert.False(hud._undoBtn.Interactable);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_five_undos_the_badges_swap_and_the_sixth_asks_for_a_video_or_says_there_is_no_connection(bool online)
    {
        var k = PlayKit.Open(online: online);
        var hud = k.HeadsUp;
        // Each round makes a move and takes it back, so the count falls from 5 to 0 while the
        // board ends as it began.
        for (int i = 0; i < 5; i++)
        {
            k.Move();
            k.TapUndo().H.Step(30);
        }
        Assert.Equal(0, hud.undoIndex);
        Assert.Equal("0", hud.undo!.Text);
        Assert.False(hud.conAcciones!.ActiveSelf);
        Assert.True(hud.sinAcciones!.ActiveSelf);
        Assert.Equal(PlayKit.Opening, k.Colours());

        // A sixth move is needed, as without one the undo button would be inert and the tap would
        // prove nothing about the empty count.
        k.Move();
        string moved = k.Colours();
        int loads = k.SceneLoads;
        k.TapUndo();
        k.H.Step(40);

        // No free undo is left: the move stays, whatever the network says.
        Assert.Equal((0, moved, loads), (hud.undoIndex, k.Colours(), k.SceneLoads));
        if (online)
        {
            // The rewarded video is the ad controller's; while there is none, nothing else happens.
            Assert.False(k.Dialog.Showing);
        }
        else
        {
            Assert.Equal(ShowState.Show, k.Dialog.CurrentShowState);
            Assert.Equal("Connection?", k.Dialog._titleTxt!.Text);
            Assert.Equal("Sorry no video ads available. Check your internet connection!", k.Dialog._messageTxt!.Text);
        }
        Assert.Empty(k.H.Errors);
    }

    [Fact]
    public void While_a_rewarded_undo_re_arms_the_button_taps_are_ignored_for_a_fifth_of_a_second()
    {
        var k = PlayKit.Open();
        var hud = k.HeadsUp;
        k.Move();
        // What the reward for undo does once it is earned.
        hud.undoIndex = 5;
        // The flag is lowered by hand and Reuse raises it again after its wait. At 0.1 s the tap
        // must still have been ignored, leaving 5 undos; at 0.25 s in all the button is live, and
        // the next tap brings the count to 4.
        hud.canPressAgain = false;
        hud.StartSequence(hud.Reuse());

        k.TapUndo();
        k.H.StepSeconds(0.1f);
        Assert.Equal((5, false), (hud.undoIndex, hud.canPressAgain));
        k.H.StepSeconds(0.15f);
        Assert.True(hud.canPressAgain);
        k.TapUndo().H.Step(30);
        Assert.Equal((4, PlayKit.Opening), (hud.undoIndex, k.Colours()));
    }

    [Fact]
    public void Restart_offline_says_so_and_keeps_the_level_as_it_is()
    {
        var k = PlayKit.Open(online: false);
        // This message is logged on opening, before any tap; the one checked after the tap is a
        // different text.
        Assert.True(k.H.Logged("NotInternet"));
        k.Move();
        string moved = k.Colours();
        var board = k.Board;
        int loads = k.SceneLoads;

        k.Tap("RestartButton");
        k.H.StepSeconds(1f);

        Assert.True(k.H.Logged("Sin internet"));
        Assert.Equal(ShowState.Show, k.Dialog.CurrentShowState);
        Assert.Equal("Connection?", k.Dialog._titleTxt!.Text);
        Assert.Equal("Sorry this option is not available without internet", k.Dialog._messageTxt!.Text);
        Assert.Same(board, k.Board);
        Assert.Equal((loads, moved), (k.SceneLoads, k.Colours()));
    }

    [Fact]
    public void Restart_online_reloads_the_level_three_tenths_of_a_second_later_from_its_first_board_with_five_undos()
    {
        var k = PlayKit.Open(no: 6);
        Assert.False(k.H.Logged("NotInternet"));
        k.Move();
        k.TapUndo().H.Step(30);
        // This move is left standing, so finding the opening colours after the restart shows that
        // the board was built anew.
        k.Move();
        var board = k.Board;
        // One free undo is gone by now, which makes the 5 after the reload proof that the count
        // starts over.
        Assert.Equal(4, k.HeadsUp.undoIndex);

        k.Tap("RestartButton");
        // 0.3 s is 18 frames of 1/60 s; the tap's own frame is the first.
        k.H.Step(16);
        // The tap's frame and these 16 make 17, one short of the 18 the delay takes, so the old
        // board must still be there.
        Assert.Same(board, k.Board);
        Assert.False(k.H.Logged("Sin internet"));
        // Three more frames make 20, just past the delay, so a new board must have replaced the
        // old one.
        k.H.Step(3);
        Assert.NotSame(board, k.Board);
        k.H.Step();

        // No loading screen for a restart.
        Assert.False(k.H.Engine.FindFirst<LoadingPanel>(includeInactive: true)!.Showing);
        Assert.Equal((6, 5, PlayKit.Opening), (k.Board.Level.no, k.HeadsUp.undoIndex, k.Colours()));
        Assert.Equal("Level 6", k.HeadsUp._lvlTxt!.Text);
    }

    [Fact]
    public void Skip_answered_no_does_nothing()
    {
        var k = PlayKit.Open(no: 3);
        k.Move();
        string moved = k.Colours();
        var board = k.Board;
        int loads = k.SceneLoads;

        k.Tap("SkipButton").Until(k.Dialog);
        Assert.Equal(("Skip", "Watch Video to skip this level"), (k.Dialog._titleTxt!.Text, k.Dialog._messageTxt!.Text));
        k.TapDialog("No").Until(k.Dialog, ShowState.Hide);
        // Waits well beyond the 0.3 s that restart and menu take, so that a delayed skip would be
        // noticed.
        k.H.StepSeconds(1f);

        Assert.Same(board, k.Board);
        Assert.Equal((loads, moved), (k.SceneLoads, k.Colours()));
        // Skipping must not count as progress when refused, so no level is recorded as completed.
        Assert.Equal(0, Tubeshift.Persistence.ResourceManager.GetCompletedLevel(GameMode.Easy));
        Assert.False(k.CompletePanel.Showing);
    }

    [Fact]
    public void Menu_opens_the_main_menu_three_tenths_of_a_second_later_behind_the_loading_screen()
    {
        var k = PlayKit.Open();
        k.Tap("MenuButton");
        // Counted as for the restart: after 17 frames the play scene is still current, and after
        // 20 the loading screen is up.
        k.H.Step(16);
        Assert.Equal(Scenes.PlayScene.Name, k.SceneName);
        k.H.Step(3);
        Assert.True(SharedUIManager.LoadingPanel!.Showing);
        // The menu scene may take more frames to arrive, so its name is waited for, not expected
        // at a fixed frame.
        k.H.StepUntil(() => k.SceneName == Scenes.MenuScene.Name);
    }
}
