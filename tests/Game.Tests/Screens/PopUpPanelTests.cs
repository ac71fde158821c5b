/*
 * Checks the shared pop-up dialog by driving it on a headless engine. Most tests get a harness and
 * the dialog from one helper, fill the dialog through a ready-made form or a hand-built model,
 * step frames until it settles, then tap a slot and read labels, show state and recorded calls.
 * The order matters: taps come after the show has settled, because the tests tell content changes
 * apart from show and hide animations. The last test opens the real play scene instead, to see
 * what a tap does to the board beneath.
 */
using System.Numerics;
using MyGame;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.Testing;
using Tubeshift.Scenes;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.Screens;

public class PopUpPanelTests
{
    private static (Harness, PopUpPanel) Dialog()
    {
        var h = new Harness();
        h.Scene("Dialog", Shared.BuildSharedUi);
        h.Step();
        return (h, h.Dialog());
    }

    /// <summary>
    /// Buttons keep the order of the arguments, so argument 0 belongs to slot 0. Title and message
    /// are fixed, which lets a test vary the buttons alone.
    /// </summary>
    private static PopUpPanel.ViewModel Model(params (string Title, Action? Callback)[] buttons)
    {
        var list = new PopUpPanel.ViewModel.Button[buttons.Length];
        for (int i = 0; i < buttons.Length; i++) list[i] = new PopUpPanel.ViewModel.Button { Title = buttons[i].Title, Callback = buttons[i].Callback };
        return new PopUpPanel.ViewModel { Title = "A", Message = "B", Buttons = list };
    }

    /// <summary>
    /// Slots that are switched off are skipped, so text left in an unused slot does not count; the
    /// result follows slot order.
    /// </summary>
    private static string[] ActiveLabels(PopUpPanel d)
    {
        var labels = new List<string>();
        foreach (var b in d._buttons)
            if (b.SceneObject.ActiveSelf) labels.Add(b.Label!.Text);
        return labels.ToArray();
    }

    [Theory]
    [InlineData("info", "Ok")]
    [InlineData("confirmation", "No,Yes")]
    [InlineData("none", "")]
    public void Each_form_fills_its_slots_in_order_and_switches_the_rest_off(string form, string labels)
    {
        var (_, d) = Dialog();
        Assert.Equal(3, d._buttons.Count);
        switch (form)
        {
            case "info": d.ShowAsInfo("A", "B", null); break;
            case "confirmation": d.ShowAsConfirmation("A", "B", null); break;
            default:
                // No Buttons are given here, so this row covers a model without any: all three
                // slots must end up off.
                d.MViewModel = new PopUpPanel.ViewModel { Title = "A", Message = "B" };
                d.Show(true, null);
                break;
        }

        // Splitting an empty string gives one empty entry, not none, so the empty case is handled
        // apart. "No,Yes" gives two entries: slots 0 and 1 must be on and slot 2 off.
        var expected = labels.Length == 0 ? Array.Empty<string>() : labels.Split(',');
        Assert.Equal(("A", "B"), (d._titleTxt!.Text, d._messageTxt!.Text));
        for (int i = 0; i < d._buttons.Count; i++)
            Assert.Equal(i < expected.Length, d._buttons[i].SceneObject.ActiveSelf);
        Assert.Equal(expected, ActiveLabels(d));
        Assert.Equal(ShowState.ShowAnimation, d.CurrentShowState); // the forms always open animated
    }

    [Theory]
    [InlineData("info", 0, "closed")]
    [InlineData("confirmation", 0, "False")]
    [InlineData("confirmation", 1, "True")]
    [InlineData("confirmation without callback", 1, null)]
    public void A_tap_runs_the_callback_at_once_as_the_hide_starts_and_a_tap_during_the_hide_runs_it_again(string form, int slot, string? result)
    {
        var (h, d) = Dialog();
        var calls = new List<string>();
        switch (form)
        {
            case "info": d.ShowAsInfo("A", "B", () => calls.Add("closed")); break;
            case "confirmation": d.ShowAsConfirmation("A", "B", yes => calls.Add(yes.ToString())); break;
            default: d.ShowAsConfirmation("A", "B", null); break;
        }
        h.Settle(d);
        // A null result stands for a form without a callback: the expected list is then empty, and
        // doubling it below keeps it empty.
        var once = result == null ? Array.Empty<string>() : new[] { result };

        h.TapWidget(d._buttons[slot]);
        Assert.Equal(ShowState.HideAnimation, d.CurrentShowState);
        Assert.Equal(once, calls);

        // One frame separates the two taps, so the second arrives as a tap of its own while the
        // hide is still running.
        h.Step();
        h.TapWidget(d._buttons[slot]);
        Assert.Equal(once.Concat(once), calls);

        h.Settle(d, ShowState.Hide);
        Assert.False(d.SceneObject.ActiveSelf);
        // Still two calls at most: reaching the hidden state must not run the callback a further
        // time.
        Assert.Equal(once.Concat(once), calls);
    }

    [Fact]
    public void More_buttons_than_slots_raise_Too_Many_Buttons_and_the_dialog_keeps_its_content()
    {
        var (h, d) = Dialog();
        int closed = 0;
        d.ShowAsInfo("A", "B", () => closed++);
        h.Settle(d);
        var before = d.MViewModel;

        // Four buttons against three slots. The asserts below need the check to come before any
        // slot, text or state is touched; a half-filled dialog would fail them.
        var e = Assert.Throws<InvalidOperationException>(() => d.MViewModel = Model(("1", null), ("2", null), ("3", null), ("4", null)));

        Assert.Equal("Too Many Buttons", e.Message);
        // Compared by reference, so even an equal copy of the button array would fail.
        Assert.Same(before.Buttons, d.MViewModel.Buttons);
        Assert.Equal(("A", "B"), (d._titleTxt!.Text, d._messageTxt!.Text));
        Assert.Equal(new[] { "Ok" }, ActiveLabels(d));
        Assert.Equal(ShowState.Show, d.CurrentShowState);
        h.TapWidget(d._buttons[0]);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void Every_listener_keeps_the_callback_of_the_model_it_was_made_from()
    {
        var (h, d) = Dialog();
        var calls = new List<string>();
        // Gives all three slots a listener without showing the dialog. The info form then rewrites
        // slot 0 only, leaving "b" and "c" in slots that are switched off.
        d.MViewModel = Model(("a", () => calls.Add("a")), ("b", () => calls.Add("b")), ("c", () => calls.Add("c")));
        d.ShowAsInfo("A", "B", () => calls.Add("first"));
        h.Settle(d);
        d.ShowAsInfo("A", "B", () => calls.Add("second"));

        // A rewritten slot has exactly the newest listener; an unused one keeps its own.
        Assert.Equal(new[] { 1, 1, 1 }, d._buttons.Select(b => b.ListenerCount));
        h.TapWidget(d._buttons[0]);
        Assert.Equal(new[] { "second" }, calls);
        // Called directly because the info form has switched slot 2 off, so it offers nothing to
        // tap on the screen.
        d._buttons[2].OnPointerClick();
        Assert.Equal(new[] { "second", "c" }, calls);
    }

    [Fact]
    public void A_request_while_the_dialog_is_open_replaces_the_content_without_a_second_show()
    {
        var (h, d) = Dialog();
        d.ShowAsInfo("A", "B", null);
        h.Settle(d);
        // The count and the animator state are taken once the show is over, as the baseline that a
        // second show would disturb.
        int logs = h.Log.Count(PanelRig.DoneLine);
        var playing = d.anim!.GetCurrentStateInfo(0);

        d.ShowAsConfirmation("C", "D", null);

        Assert.Equal(("C", "D"), (d._titleTxt!.Text, d._messageTxt!.Text));
        Assert.Equal(new[] { "No", "Yes" }, ActiveLabels(d));
        Assert.Equal(ShowState.Show, d.CurrentShowState);
        Assert.Equal(playing.ShortNameHash, d.anim.GetCurrentStateInfo(0).ShortNameHash);
        // A restarted show would set the normalized time back, so a time that has not dropped
        // proves the animation was left to run on.
        Assert.True(d.anim.GetCurrentStateInfo(0).NormalizedTime >= playing.NormalizedTime);
        h.Step(30);
        Assert.Equal(logs, h.Log.Count(PanelRig.DoneLine));
    }

    [Fact]
    public void A_callback_that_opens_the_dialog_again_only_fills_the_closing_dialog()
    {
        var (h, d) = Dialog();
        // The callback runs inside the tap, when the hide has already begun. The inner request
        // therefore changes the texts but must not turn the hide back into a show.
        d.ShowAsInfo("A", "B", () => d.ShowAsInfo("C", "D", null));
        h.Settle(d);

        h.TapWidget(d._buttons[0]);

        Assert.Equal(("C", "D"), (d._titleTxt!.Text, d._messageTxt!.Text));
        Assert.Equal(ShowState.HideAnimation, d.CurrentShowState);
        h.Settle(d, ShowState.Hide);
        // Extra frames after the hide would reveal a reopening that was merely delayed.
        h.Step(30);
        Assert.False(d.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_tap_on_No_over_the_board_selects_no_tube()
    {
        var h = ScreenKit.Game(e => e.Preferences.SetInt("IsFirstTime", 0)); // no how-to-play panel over the board
        // Ten tubes in two rows fill the middle of the screen, under the dialog's buttons; level 5 has no tutorial.
        GameManager.LoadGameData = new LoadGameData(GameMode.Easy, ScreenKit.Level(5, "0011,1100,2233,3322,4455,5544,6677,7766,,"));
        // The record above has to be in place before this load, since the play scene builds its
        // board from it.
        h.Engine.Scenes.LoadImmediately(PlayScene.Name);
        h.Step(3);
        var board = LevelManager.Instance!;
        var d = h.Dialog();
        bool? answer = null;
        d.ShowAsConfirmation("Skip", "Watch Video to skip this level", yes => answer = yes);
        h.Settle(d);

        // Taken while the dialog is open and kept, because the same screen point is tapped again
        // after the dialog has gone. Converting it to world space finds the collider that lies
        // beneath the button.
        var no = d._buttons[0].Centre();
        var world = h.Engine.MainCamera!.ScreenToWorldPoint(no);
        var under = h.Engine.FirstColliderAt(new Vector2(world.X, world.Y));
        Assert.NotNull(under?.GetComponent<Holder>()); // the fixture puts a tube under the button

        h.TapWidget(d._buttons[0]);
        h.Step(5);

        // The answer starts as null, and this assert fails on null too, so it also proves that the
        // callback ran.
        Assert.False(answer);
        Assert.All(board.Holders, t => Assert.False(t.IsPending));

        // Once the dialog has gone, the same point reaches the tube.
        h.Settle(d, ShowState.Hide);
        h.TapScreen(no);
        Assert.True(under!.GetComponent<Holder>()!.IsPending);
    }
}
