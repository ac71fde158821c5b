/*
 * Drives Esc, right-click and clicks beside the tubes through PlayKit, and checks that they either
 * put a lifted ball back or open and close the pause panel. Which one Esc does depends on whether
 * a ball is lifted, so tests set that state first. Most compare the move count, the colours and
 * the number of scene loads before and after, to show that nothing else happened. The panel's
 * buttons are then held to the same results as their counterparts on the play screen.
 */
using System.Numerics;
using Tubeshift.Core;
using Tubeshift.Cosmetics;
using Tubeshift.Game.Tests.Screens;
using Tubeshift.Engine;
using Tubeshift.Engine.UI;
using Tubeshift.Scenes;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.PlayScreen;

/// <summary>Esc, right-click and a click beside the tubes in play, and the pause panel Esc opens.</summary>
public class PauseTests
{
    private static bool Lifted(PlayKit k) => k.Board.Holders.Any(t => t.IsPending);

    private static PausePanel Pause(PlayKit k) => k.H.Find<PausePanel>();

    /// <summary>
    /// Runs 30 frames after the key so that a ball can settle or the panel can finish opening or
    /// closing before anything is asserted.
    /// </summary>
    private static PlayKit Esc(PlayKit k)
    {
        k.H.PressKey(Key.Escape);
        k.H.Step(30);
        return k;
    }

    /// <summary>A screen point beside the board: inside the band the board stands in, clear of every tube.</summary>
    private static Vector2 BesideTheTubes(PlayKit k)
    {
        // Steps left from tube 0 by 0.6 of the distance between the first two tubes: with centres
        // at x 100 and 200 the point is x 40, at the same height. The board needs at least two
        // tubes, side by side.
        var left = k.H.ColliderCentre(k.Board.Holders[0]);
        return new Vector2(left.X - 0.6f * (k.H.ColliderCentre(k.Board.Holders[1]).X - left.X), left.Y);
    }

    [Fact]
    public void Esc_with_a_ball_lifted_puts_it_back_and_stays_in_the_level()
    {
        // Starts with one move made, so the count of 1 below also shows that Esc did not act as an
        // undo.
        var k = PlayKit.Open().Move();
        k.TapTube(1);
        Assert.True(Lifted(k));
        int loads = k.SceneLoads;

        Esc(k);

        Assert.False(Lifted(k));
        Assert.False(Pause(k).Showing);
        Assert.Equal((loads, 1), (k.SceneLoads, k.Board.MoveCount));
        Assert.Equal(PlayScene.Name, k.SceneName);
    }

    [Fact]
    public void Esc_with_nothing_lifted_pauses_and_Esc_again_resumes_where_the_board_was()
    {
        var k = PlayKit.Open().Move();
        string board = k.Colours();

        Esc(k);
        Assert.True(Pause(k).Showing);
        // While paused the board takes no clicks (where the panel's buttons leave it uncovered) and no tube keys.
        for (int i = 0; i < k.Board.Holders.Count; i++)
        {
            var at = k.H.ColliderCentre(k.Board.Holders[i]);
            // A tap that would hit one of the panel's buttons is skipped, since it would resume,
            // restart or leave instead of testing the board.
            if (k.H.Engine.Ui.HitTest(at)?.GetComponentInParent<UiButton>() == null) k.H.TapScreen(at);
            // The digit keys follow one another in the enum, so tube 0 gets D1 and tube 2 gets D3.
            k.H.PressKey(Key.D1 + i);
        }
        k.H.Step(30);
        Assert.False(Lifted(k), "a ball was lifted under the pause panel");
        Assert.True(Pause(k).Showing);

        Esc(k);
        Assert.False(Pause(k).Showing);
        Assert.Equal((board, 1, PlayScene.Name), (k.Colours(), k.Board.MoveCount, k.SceneName));
        // Shows that the board takes input again after resuming, so the pause did not leave it
        // blocked.
        k.TapTube(1);
        Assert.True(Lifted(k));
    }

    [Fact]
    public void Resume_closes_the_pause_panel_and_Sound_flips_the_switch_and_says_so()
    {
        var k = PlayKit.Open();
        Esc(k);
        var pause = Pause(k);
        var label = k.H.Object("PauseSoundButton").FindChild("Label")!.GetComponent<UiText>()!;
        Assert.Equal("Sound: on", label.Text);

        k.Tap("PauseSoundButton");
        Assert.False(AudioManager.IsSoundEnable);
        Assert.Equal("Sound: off", label.Text);
        // The second tap checks the way back and leaves the sound on, as it was at the start.
        k.Tap("PauseSoundButton");
        Assert.True(AudioManager.IsSoundEnable);

        k.Tap("ResumeButton");
        k.Until(pause, ShowState.Hide);
        Assert.False(pause.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Levels_goes_where_the_menu_button_goes_and_Restart_where_the_restart_button_goes()
    {
        var k = PlayKit.Open(5, mode: GameMode.Hard).Move();
        Esc(k);
        int loads = k.SceneLoads;
        k.Tap("PauseRestartButton");
        // A restart loads the same scene again, so its name cannot show that anything happened;
        // the load count can.
        k.H.StepUntil(() => k.SceneLoads > loads, 120);
        k.H.Step();
        Assert.Equal((PlayScene.Name, 5, 0, PlayKit.Opening), (k.SceneName, k.Board.level, k.Board.MoveCount, k.Colours()));

        // The reload brought up a fresh level that is not paused, so the panel has to be opened
        // again.
        Esc(k);
        k.Tap("PauseLevelsButton");
        k.H.StepUntil(() => k.SceneName == MenuScene.Name && !SharedUIManager.LoadingPanel!.Showing, 600);
        k.H.Step(40);
        var grid = k.H.Directory().LevelsPanel;
        // Hard is not the kit's default mode, so this shows that the grid opens on the mode being
        // played.
        Assert.Equal((true, GameMode.Hard), (grid.Showing, grid.GameMode));
    }

    [Fact]
    public void Restart_in_the_pause_panel_offline_says_why_and_keeps_the_level()
    {
        var k = PlayKit.Open(online: false).Move();
        Esc(k);
        int loads = k.SceneLoads;

        k.Tap("PauseRestartButton");
        k.H.Step(30);

        // The unchanged load count and the move still on the board show that the restart was
        // refused, not merely delayed behind the dialog.
        Assert.Equal(("Connection?", loads, 1), (k.Dialog._titleTxt!.Text, k.SceneLoads, k.Board.MoveCount));
    }

    [Fact]
    public void A_right_click_anywhere_on_the_board_or_a_click_beside_the_tubes_puts_a_lifted_ball_back()
    {
        var k = PlayKit.Open();
        k.TapTube(0);
        Assert.True(Lifted(k));
        // Tube 2 is empty, so a normal click there would land the ball as a move. The right-click
        // has to put it back instead, leaving the count at 0.
        k.H.RightClick(k.H.ColliderCentre(k.Board.Holders[2]));
        Assert.False(Lifted(k));
        Assert.Equal((0, PlayKit.Opening), (k.Board.MoveCount, k.Colours()));

        k.TapTube(0);
        k.H.TapScreen(BesideTheTubes(k));
        Assert.False(Lifted(k));
        Assert.Equal((0, PlayKit.Opening), (k.Board.MoveCount, k.Colours()));

        // With nothing lifted neither does anything.
        k.H.RightClick(BesideTheTubes(k));
        k.H.TapScreen(BesideTheTubes(k));
        // Also checks that these clicks, unlike Esc, do not open the pause panel when nothing is
        // lifted.
        Assert.Equal((0, PlayKit.Opening, false), (k.Board.MoveCount, k.Colours(), Pause(k).Showing));
    }

    [Fact]
    public void The_pause_panel_keeps_its_entries_in_one_column_inside_its_card()
    {
        var k = PlayKit.Open();
        Esc(k);
        var card = k.H.Object("PauseCard").GetComponent<UiRect>()!.ScreenRect;
        // Listed from top to bottom; the stacking check below compares each entry with the one
        // before it, so this order matters.
        var names = new[] { "ResumeButton", "PauseRestartButton", "PauseLevelsButton", "PauseSoundButton" };
        var rects = names.Select(n => k.H.Object(n).GetComponent<UiRect>()!.ScreenRect).ToList();
        for (int i = 0; i < rects.Count; i++)
        {
            // Y grows downwards. The top and bottom edges must lie within the card, while sideways
            // only the centre is checked.
            Assert.True(card.Contains(rects[i].Center) && rects[i].Bottom <= card.Bottom && rects[i].Y >= card.Y, $"{names[i]} should lie inside the card");
            // Entries may touch but not overlap: one ending at y 200 allows the next to start at
            // 200, but not at 199.
            if (i > 0) Assert.True(rects[i].Y >= rects[i - 1].Bottom, $"{names[i]} should stand under {names[i - 1]}");
        }
    }
}
