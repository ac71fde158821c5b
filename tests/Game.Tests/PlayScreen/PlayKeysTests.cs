using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Scenes;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.PlayScreen;

/// <summary>The play screen's keys: tubes by number, undo, restart and Esc, each through the path a click takes.</summary>
public class PlayKeysTests
{
    private static IEnumerable<SceneObject> Children(SceneObject o) => Enumerable.Range(0, o.ChildCount).Select(o.GetChild);

    /// <summary>
    /// Queues the key going down and steps one frame so that it has been handled on return; the kit
    /// is handed back so that calls can be chained.
    /// </summary>
    private static PlayKit Key(PlayKit k, Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        k.H.Engine.Input.QueueKeyDown(key, modifiers);
        k.H.Step();
        return k;
    }

    [Theory]
    [InlineData(Engine.Key.Backspace, KeyModifiers.None)]
    [InlineData(Engine.Key.Z, KeyModifiers.Control)]
    public void Number_keys_move_a_ball_as_taps_do_and_the_undo_keys_take_it_back(Key undoKey, KeyModifiers modifiers)
    {
        var k = PlayKit.Open();
        var numbers = k.H.Find<TubeNumbers>();
        // No tube shows a number until a key has been used.
        Assert.DoesNotContain(Children(numbers.SceneObject), c => c.ActiveSelf);

        Key(k, Engine.Key.D1);
        // 1 lifts the ball of the first tube and 3 drops it into the third, so 0001, 1110 and
        // empty become 000, 1110 and 1 once the ball has landed.
        Key(k, Engine.Key.D3).H.Step(30);
        Assert.Equal("000,1110,1", k.Colours());
        // Once a key has chosen a tube, every tube shows its key.
        Assert.Equal(new[] { "1", "2", "3" }, Children(numbers.SceneObject).Where(c => c.ActiveSelf)
            .Select(c => c.GetComponentInChildren<Engine.UI.UiText>()!.Text));

        // Z alone and Backspace with Ctrl are not undo.
        Key(k, Engine.Key.Z);
        Key(k, Engine.Key.Backspace, KeyModifiers.Control).H.Step(30);
        // Still five undos and the moved colours: neither of the two presses above took anything
        // back.
        Assert.Equal((5, "000,1110,1"), (k.HeadsUp.undoIndex, k.Colours()));
        Key(k, undoKey, modifiers).H.Step(30);
        Assert.Equal((4, PlayKit.Opening), (k.HeadsUp.undoIndex, k.Colours()));
    }

    [Fact]
    public void Zero_is_the_tenth_tube_and_shift_with_one_to_six_the_eleventh_to_sixteenth()
    {
        // Sixteen tubes: tube i holds three of colour i under one of the next colour; the last two are empty.
        var map = new List<LevelColumn>();
        for (int i = 0; i < 14; i++) map.Add(new LevelColumn(i, i, i, (i + 1) % 14));
        map.Add(new LevelColumn());
        map.Add(new LevelColumn());
        var k = PlayKit.Open(board: new Level(5, map));
        int Lifted() => k.Board.Holders.Select((t, i) => (t, i)).Single(x => x.t.IsPending).i;

        // Each of these tubes' top colour differs from the one lifted before it, so each key moves the selection.
        Key(k, Engine.Key.D0);
        Assert.Equal(9, Lifted());
        Key(k, Engine.Key.D1, KeyModifiers.Shift);
        Assert.Equal(10, Lifted());
        Key(k, Engine.Key.D4, KeyModifiers.Shift);
        Assert.Equal(13, Lifted());
        // Shift 6, the sixteenth tube, is empty: the ball lifted from the fourteenth lands there.
        Key(k, Engine.Key.D6, KeyModifiers.Shift).H.Step(30);
        Assert.Equal(new[] { 0 }, k.Board.Holders[15].Balls.Select(b => b.GroupId));
        Assert.Equal(3, k.Board.Holders[13].Balls.Count);
    }

    [Fact]
    public void Keys_for_tubes_that_do_not_exist_do_nothing()
    {
        var k = PlayKit.Open();
        // The board has three tubes, so 9 points at none of them.
        Key(k, Engine.Key.D9);
        Key(k, Engine.Key.D1, KeyModifiers.Shift).H.Step(30);
        Assert.Equal(PlayKit.Opening, k.Colours());
        Assert.Empty(k.H.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void R_restarts_as_the_button_does_online_and_says_why_not_offline(bool online)
    {
        var k = PlayKit.Open(online: online);
        k.Move();
        var board = k.Board;
        // 0.4 s is past the 0.3 s a restart waits, so online the new board is already in place.
        Key(k, Engine.Key.R).H.StepSeconds(0.4f);
        if (online)
        {
            Assert.NotSame(board, k.Board);
            Assert.Equal(PlayKit.Opening, k.Colours());
            return;
        }
        Assert.Same(board, k.Board);
        k.Until(k.Dialog);
        Assert.Equal("Connection?", k.Dialog._titleTxt!.Text);
    }

    [Fact]
    public void With_a_dialog_open_keys_leave_the_board_alone_and_Esc_closes_the_dialog_without_its_answer_then_pauses()
    {
        var k = PlayKit.Open();
        k.Tap("SkipButton").Until(k.Dialog);
        Key(k, Engine.Key.D1);
        Key(k, Engine.Key.Backspace);
        Key(k, Engine.Key.R).H.StepSeconds(0.5f);
        Assert.Equal((PlayKit.Opening, 1), (k.Colours(), k.SceneLoads));
        Assert.False(k.Board.Holders[0].IsPending);

        Key(k, Engine.Key.Escape).Until(k.Dialog, ShowState.Hide);
        Assert.Equal(PlayScene.Name, k.SceneName);
        Assert.False(k.H.Logged("Rewarded ad not ready"));

        Key(k, Engine.Key.Escape);
        k.Until(k.H.Find<PausePanel>());
        Assert.Equal((PlayScene.Name, 1), (k.SceneName, k.SceneLoads));
    }
}
