/*
 * Checks which board the parts of the play screen work on. The first test leaves the static
 * LevelManager.Instance pointing at a destroyed manager and expects the counter, the undo button
 * and the hint to follow the opened board all the same. The second adds a counter and a notice by
 * hand, without giving them a board, and expects them to find the scene's own.
 */
using Tubeshift.Core;
using Tubeshift.Engine.UI;
using Tubeshift.Generator;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.PlayScreen;

/// <summary>The play screen's parts work on the board their scene's builder hands them, and without it on the scene's own.</summary>
public class HandOverTests
{
    [Fact]
    public void The_screen_keeps_to_its_board_after_another_level_manager_is_made_and_destroyed()
    {
        var k = PlayKit.Open();
        var board = k.Board;
        k.H.TapTube(0).TapTube(2);
        // A level manager made later takes the static name, and keeps it once destroyed.
        var stray = k.H.Engine.CreateObject("Stray").AddComponent<LevelManager>();
        k.H.Engine.DestroyImmediate(stray.SceneObject);
        k.H.Step();
        k.H.Engine.MakeCurrent();
        Assert.Same(stray, (object?)LevelManager.Instance);

        Assert.Equal("Moves 1", k.H.Object("MovesText").GetComponent<UiText>()!.Text);
        Assert.True(k.HeadsUp._undoBtn!.Interactable);
        k.Tap(k.HeadsUp._hintBtn!);
        // Shown.From is negative until a hint is up; from then on it is the index of the tube to
        // lift.
        SolverKit.Until(k.H, () => HintGuide.instance!.Shown.From >= 0, "the hint on the scene's own board");
        Assert.True(board.Holders[HintGuide.instance!.Shown.From].IsPending);
    }

    [Fact]
    public void Parts_added_without_the_builder_find_the_scenes_board()
    {
        var k = PlayKit.Open();
        k.H.TapTube(0).TapTube(2);
        k.H.Engine.MakeCurrent();
        var label = k.H.Engine.CreateObject("Label").AddComponent<UiText>();
        k.H.Engine.CreateObject("Counter").AddComponent<MovesCounter>().label = label;
        var notice = k.H.Engine.CreateObject("Notice").AddComponent<DeadEndNotice>();
        notice.notice = k.H.Engine.CreateObject("Shown");
        // The added parts need a frame to run before the label is filled in.
        k.H.Step();
        Assert.Equal("Moves 1", label.Text);
        Assert.False(notice.notice.ActiveSelf);
        Assert.NotNull(BoardAnalyst.instance);
    }
}
