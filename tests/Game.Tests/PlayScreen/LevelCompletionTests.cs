/*
 * Plays boards to their end through PlayKit and follows what comes next: the wait before the
 * level-complete panel, its praise line, the step to the next level or back to the menu, and the
 * first-play tutorial. Panel timing is measured on the engine's clock, while the praise also
 * depends on BoardAnalyst's rating, so those tests wait for the show animation and the rating
 * separately. Scene changes are recognised by a new LevelManager instance or by the scene's name,
 * which is why tests keep the old board before they tap.
 */
using Tubeshift.Core;
using Tubeshift.Persistence;
using Tubeshift.Scenes;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.PlayScreen;

/// <summary>What follows a solved board: the level-complete panel, its praise line, continue and the end of a mode.</summary>
public class LevelCompletionTests
{
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.07f)]
    public void The_level_complete_panel_starts_showing_four_tenths_of_a_second_after_the_board_is_solved(float frame)
    {
        var k = PlayKit.Open();
        k.H.FrameTime = frame;
        double? solvedAt = null;
        // LevelCompleted is static, so this engine is made current before subscribing, as PlayKit
        // does before it reads static instances.
        k.H.Engine.MakeCurrent();
        LevelManager.LevelCompleted += () => solvedAt = k.H.Engine.Clock.PreciseTime;
        var panel = k.CompletePanel;

        // TapTubes would not do here: its 30 extra frames last 0.5 s at 60 frames a second and
        // would run past the 0.4 s being measured.
        foreach (var t in PlayKit.Solution) k.TapTube(t);
        // No step has run since the last tap, so the board must report itself solved within that
        // tap's frame.
        Assert.NotNull(solvedAt);
        while (!panel.Showing)
        {
            Assert.True(k.H.Engine.Clock.PreciseTime - solvedAt < 1.0, "the panel never showed");
            k.H.Step();
        }
        double waited = k.H.Engine.Clock.PreciseTime - solvedAt!.Value;

        // Time moves in whole frames, so the panel may be up to two frames late: 0.54 s at most
        // with 0.07 s frames. The tiny allowance below 0.4 absorbs rounding.
        Assert.InRange(waited, 0.4 - 1e-6, 0.4 + 2 * frame);
        Assert.Equal(ShowState.ShowAnimation, panel.CurrentShowState);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_praise_line_appears_when_the_show_has_completed_and_only_with_lines_to_choose_from(bool withLines)
    {
        var k = PlayKit.Open();
        var panel = k.CompletePanel;
        // Removes the limit on waiting for the rating, so a slow search cannot change when the
        // line appears.
        panel.ratingPatience = float.MaxValue;
        // With an empty list there is nothing to pick from, and the line has to stay hidden even
        // once the rating is in.
        if (!withLines) panel._toasts.Clear();
        var toast = panel._toastTxt!;
        foreach (var t in PlayKit.Solution) k.TapTube(t);
        k.Until(panel, ShowState.ShowAnimation);

        // The check runs before each step, so the frame that completes the show is left out, as
        // the line may appear from then on. The frame limit turns a stuck animation into a failure
        // instead of an endless loop.
        for (int frame = 0; panel.CurrentShowState == ShowState.ShowAnimation; frame++)
        {
            Assert.True(frame < 240, "the panel's show never ended");
            Assert.False(toast.SceneObject.ActiveSelf, "the praise line came before the panel was fully shown");
            k.H.Step();
        }

        Assert.Equal(ShowState.Show, panel.CurrentShowState);
        // The line waits for the rating, so its words can match the stars.
        SolverKit.Until(k.H, () => Tubeshift.Generator.BoardAnalyst.instance!.Result != null, "the rating");
        k.H.Step();
        Assert.Equal(withLines, toast.SceneObject.ActiveSelf);
        if (withLines) Assert.Contains(toast.Text, PlayHud.Praise);
        Assert.Empty(k.H.Errors);
    }

    [Theory]
    // The opening board's fewest is 3; a lone-ball shuffle between the empty tubes adds 2, past both margins.
    [InlineData(0, 3)]
    [InlineData(1, 1)]
    public void The_praise_follows_the_stars(int shuffles, int stars)
    {
        // Each tier of praise is its own: no line of one is found in another.
        for (int a = 1; a <= 3; a++)
            for (int b = a + 1; b <= 3; b++) Assert.Empty(PlayHud.PraiseFor(a).Intersect(PlayHud.PraiseFor(b)));
        // Repeated on a fresh game each time, so the result does not rest on a single choice of
        // line.
        for (int run = 0; run < 6; run++)
        {
            var k = PlayKit.Open(board: Tubeshift.Game.Tests.Core.PlayBoard.Level(4, "0001,1110,,"));
            // The solver's thread answers in its own time, however fast the frames run here.
            k.CompletePanel.ratingPatience = float.MaxValue;
            k.TapTubes(0, 2);
            // One shuffle moves the lone ball to tube 3 and back, so the solve takes 5 moves
            // instead of 3 and earns one star.
            for (int i = 0; i < shuffles; i++) k.TapTubes(2, 3, 3, 2);
            k.TapTubes(1, 0, 2, 1);
            k.Until(k.CompletePanel);
            SolverKit.Until(k.H, () => k.CompletePanel._toastTxt!.SceneObject.ActiveSelf, "the praise line");
            // Result can be read without a further wait, because with unlimited patience the line
            // shows only after the rating.
            Assert.Equal(stars, Tubeshift.Generator.BoardAnalyst.instance!.Result!.Value.Stars);
            Assert.Contains(k.CompletePanel._toastTxt!.Text, PlayHud.PraiseFor(stars));
        }
    }

    [Fact]
    public void Continue_after_level_seven_of_eight_opens_level_eight_behind_the_loading_screen()
    {
        var k = PlayKit.Open(no: 7);
        k.Complete();
        // Progress is already saved when the panel shows, before Continue is tapped.
        Assert.Equal(7, ResourceManager.GetCompletedLevel(GameMode.Easy));
        var board = k.Board;

        k.Tap("ContinueButton");
        Assert.True(k.H.Logged("pasa al nivel: 7"));
        // 0.6 s is 36 frames; the tap's own frame is the first.
        k.H.Step(34);
        // That makes 35 frames with the tap's own, one short of the delay; the three steps below
        // bring it to 38, just past it.
        Assert.Same(board, k.Board);
        Assert.False(SharedUIManager.LoadingPanel!.Showing);
        k.H.Step(3);
        Assert.True(SharedUIManager.LoadingPanel!.Showing);

        // Instance may be null while scenes change, hence the null-conditional read. Requiring a
        // different instance keeps the old board from passing.
        k.H.StepUntil(() => LevelManager.Instance != board && LevelManager.Instance?.level == 8, 240);
        Assert.Equal((GameMode.Easy, 8, PlayKit.Opening, 5), (k.Board.GameMode, k.Board.Level.no, k.Colours(), k.HeadsUp.undoIndex));
        Assert.False(k.CompletePanel.Showing);
    }

    [Fact]
    public void Continue_after_the_last_level_congratulates_and_Ok_opens_the_menu_on_its_first_panel()
    {
        var k = PlayKit.Open(no: PlayKit.LevelCount);
        k.Complete();
        k.Tap("ContinueButton");
        Assert.True(k.H.Logged("pasa al nivel: 8"));
        // Runs past the 0.6 s that Continue waits before it acts.
        k.H.StepSeconds(0.7f);
        k.Until(k.Dialog);

        Assert.Equal(PlayScene.Name, k.SceneName);
        Assert.Equal("Congratulations!", k.Dialog._titleTxt!.Text);
        Assert.Equal("You have successfully Completed this Game Mode, stay tuned for futher updates", k.Dialog._messageTxt!.Text);

        k.TapDialog("Ok");
        k.H.StepUntil(() => k.SceneName == MenuScene.Name, 240);
        // The menu scene becomes active while the loading screen may still cover it, so the panels
        // are checked only after it has gone.
        k.H.StepUntil(() => !SharedUIManager.LoadingPanel!.Showing, 240);
        k.H.Step();
        var menu = k.H.Find<MenuPanel>();
        Assert.True(menu.SceneObject.ActiveInHierarchy);
        Assert.False(k.H.Find<GameModePanel>().Showing);
        Assert.False(k.H.Find<LevelsPanel>().Showing);
    }

    [Fact]
    public void The_tutorial_panel_shows_on_the_first_play_of_an_installation_only()
    {
        var k = PlayKit.Open(no: 1, firstPlay: true);
        k.Until(k.TutorialPanel);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, k.H.Engine.Preferences.GetInt("IsFirstTime", -1));
        Assert.False(global::Game.UIManager.IsFirstTime);

        k.Tap("OkButton").Until(k.TutorialPanel, ShowState.Hide);
        var board = k.Board;
        k.Tap("RestartButton").H.StepSeconds(0.5f);
        // Proves that the restart really built a new board; otherwise the missing tutorial below
        // would mean nothing.
        Assert.NotSame(board, k.Board);
        k.H.StepSeconds(0.5f);
        Assert.False(k.TutorialPanel.Showing);

        var returning = PlayKit.Open(no: 1);
        returning.H.StepSeconds(1f);
        Assert.False(returning.TutorialPanel.Showing);
    }
}
