/*
 * Plays through the consent question, menu, level grid, board, dialogs, pause panel and ads
 * without a pointer, apart from one test that opens the mode list by tapping. Key and Pad queue a
 * press on the engine's input and then step frames, since a queued press is only seen once the
 * engine runs. Nearly all checks read Focused, the name of the object holding the focus, and then
 * the state the press should have changed. Tests that touch static panels directly make their
 * engine current first.
 */
using MyGame;
using Tubeshift.Ads;
using Tubeshift.Engine;
using Tubeshift.Engine.Testing;
using Tubeshift.Engine.UI;
using Tubeshift.Game.Tests.Ads;
using Tubeshift.Game.Tests.PlayScreen;
using Tubeshift.Scenes;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.Screens;

/// <summary>Every screen by keys alone and by a controller alone, through the engine's input as the host feeds it.</summary>
public class KeyboardAndPadTests
{
    /// <summary>
    /// Null when nothing has the focus.
    /// </summary>
    private static string? Focused(Harness h) => h.Engine.Ui.Focus.Current?.Name;

    /// <summary>
    /// The default of 30 frames leaves room for panels to open or close; tests that only move the
    /// focus pass 1 to stay quick.
    /// </summary>
    private static void Key(Harness h, Key key, KeyModifiers modifiers = KeyModifiers.None, int settle = 30)
    {
        h.Engine.Input.QueueKeyDown(key, modifiers);
        h.Step(settle);
    }

    private static void Pad(Harness h, PadButton button, int settle = 30)
    {
        h.Engine.Input.QueuePadDown(button);
        h.Step(settle);
    }

    [Fact]
    public void The_consent_question_starts_on_yes_ignores_esc_and_b_and_takes_its_answer_from_enter()
    {
        var k = AdKit.Start().Launch();
        k.H.StepUntil(() => SharedUIManager.ConsentPanel.CurrentShowState == ShowState.Show, 120);
        // One more frame after the panel reports itself shown, before the focus is read.
        k.H.Step();
        Assert.Equal("YesButton", Focused(k.H));

        // Consent needs an explicit answer, so neither back key may close the question or count as
        // No.
        Key(k.H, Engine.Key.Escape);
        Pad(k.H, PadButton.B);
        Assert.True(SharedUIManager.ConsentPanel.Showing);
        Assert.False(k.H.Engine.Platform.QuitRequested);
        // The focus stays on the question's own buttons.
        for (int i = 0; i < 4; i++)
        {
            Key(k.H, Engine.Key.Tab, settle: 1);
            Assert.Contains(Focused(k.H), new[] { "YesButton", "NoButton", "PrivacyButton" });
        }

        // Walks backwards to Yes, which also tests Shift+Tab. Three steps are enough for a ring of
        // three buttons, and the limit stops the loop from hanging if Yes is never reached.
        for (int i = 0; i < 3 && Focused(k.H) != "YesButton"; i++) Key(k.H, Engine.Key.Tab, KeyModifiers.Shift, settle: 1);
        Key(k.H, Engine.Key.Enter, settle: 1);
        Assert.Equal(1, k.H.Engine.Preferences.GetInt("ConsentActive"));
        k.H.StepUntil(() => k.Scene == MenuScene.Name, 300);
        k.H.Step(60);
        Assert.Equal("PlayButton", Focused(k.H));
    }

    [Fact]
    public void No_chosen_by_keys_quits_as_its_click_does()
    {
        var k = AdKit.Start().Launch();
        k.H.StepUntil(() => SharedUIManager.ConsentPanel.CurrentShowState == ShowState.Show, 120);
        k.H.Step();
        Key(k.H, Engine.Key.Right, settle: 1);
        Assert.Equal("NoButton", Focused(k.H));
        Key(k.H, Engine.Key.Space, settle: 1);
        Assert.True(k.H.Engine.Platform.QuitRequested);
        // No leaves nothing stored, so the refusal is not recorded as an answer.
        Assert.False(k.H.Engine.Preferences.HasKey("ConsentActive"));
    }

    [Fact]
    public void A_controller_alone_goes_from_the_menu_to_the_next_level_on_the_grid_and_back_where_it_came_from()
    {
        var h = ScreenKit.Menu(ScreenKit.LevelCounts(30));
        // Six levels done makes level 7 the next one, which is tile index 6 when the grid opens.
        h.Engine.Preferences.SetInt("Easy_Level_Complete", 6);
        h.Step(30);
        Assert.Equal("PlayButton", Focused(h));

        Pad(h, PadButton.A);
        Assert.True(h.Directory().GameModePanel.Showing);
        Assert.Equal("EasyButton", Focused(h));
        // Negative Y is down. The stick is held for one frame and then centred, so the push counts
        // as a single move and does not go on to repeat.
        h.Engine.Input.QueueLeftStick(new System.Numerics.Vector2(0, -1));
        h.Step();
        h.Engine.Input.QueueLeftStick(System.Numerics.Vector2.Zero);
        h.Step(10);
        Assert.Equal("NormalButton", Focused(h));
        Pad(h, PadButton.DPadUp);
        Pad(h, PadButton.A, settle: 60);

        var grid = h.Directory().LevelsPanel;
        Assert.True(grid.Showing);
        Assert.Same(grid._tiles[6].SceneObject, h.Engine.Ui.Focus.Current);
        Pad(h, PadButton.DPadRight);
        Pad(h, PadButton.DPadDown);
        // Right goes from index 6 to 7, and down adds a row of four, giving 11.
        Assert.Same(grid._tiles[11].SceneObject, h.Engine.Ui.Focus.Current);

        Pad(h, PadButton.B);
        Assert.False(grid.Showing);
        // Going back lands on the button that opened the grid, not on the top of a fresh list.
        Assert.Equal("EasyButton", Focused(h));
        Pad(h, PadButton.B);
        Assert.Equal("PlayButton", Focused(h));
        Assert.False(h.Engine.Platform.QuitRequested);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void The_grid_keeps_the_focused_tile_in_view_as_the_arrows_and_the_shoulders_go_down()
    {
        var h = ScreenKit.Menu(ScreenKit.LevelCounts(120));
        h.TapWidget(h.Object("PlayButton").GetComponent<UiButton>()!);
        h.Settle(h.Directory().GameModePanel);
        Key(h, Engine.Key.Enter, settle: 60);
        var grid = h.Directory().LevelsPanel;
        var port = grid.SceneObject.FindChild("Viewport")!.GetComponent<UiRect>()!.ScreenRect;

        // The focused tile must lie wholly inside the viewport, give or take half a pixel for
        // rounding.
        void InView()
        {
            var r = h.Engine.Ui.Focus.Current!.GetComponent<UiRect>()!.ScreenRect;
            Assert.True(r.Y >= port.Y - 0.5f && r.Bottom <= port.Bottom + 0.5f, $"{h.Engine.Ui.Focus.Current.Name} at {r}, view {port}");
        }
        for (int i = 0; i < 12; i++) Key(h, Engine.Key.Down, settle: 1);
        // With nothing completed the focus starts on tile 0, and twelve rows of four lead to index
        // 48.
        Assert.Same(grid._tiles[48].SceneObject, h.Engine.Ui.Focus.Current);
        InView();
        Pad(h, PadButton.RightShoulder, settle: 1);
        // Only a move further down is required, so the size of a page can change without breaking
        // this.
        Assert.True(grid._tiles.FindIndex(t => ReferenceEquals(t.SceneObject, h.Engine.Ui.Focus.Current)) > 48);
        InView();
        Key(h, Engine.Key.PageUp, settle: 1);
        InView();
    }

    [Fact]
    public void A_board_is_solved_with_the_arrows_and_enter_and_enter_then_continues_to_the_next_level()
    {
        var k = PlayKit.Open(no: 4);
        var h = k.H;
        h.Step(5);
        Assert.Equal("BoardCursor", Focused(h));
        // Each tap of the solution as the cursor reaches it: arrows to the tube, then Enter.
        int at = 0;
        foreach (int tube in PlayKit.Solution)
        {
            // The variable at mirrors the cursor, which starts on tube 0. These loops press one
            // arrow per tube, so it stays right only while each press moves exactly one tube.
            while (at < tube) { Key(h, Engine.Key.Right, settle: 1); at++; }
            while (at > tube) { Key(h, Engine.Key.Left, settle: 1); at--; }
            // Even tubes use Enter and odd ones Space, so both keys are proven to act on the
            // board.
            Key(h, at % 2 == 0 ? Engine.Key.Enter : Engine.Key.Space, settle: 30);
        }
        // Gives the win sequence time to finish before the Continue button is expected to have the
        // focus.
        h.StepSeconds(1.5f);
        Assert.Equal("ContinueButton", Focused(h));

        Key(h, Engine.Key.Enter, settle: 1);
        h.StepSeconds(1f);
        Assert.Equal(5, GameManager.LoadGameData.Level.no);
    }

    [Fact]
    public void On_the_board_x_undoes_y_asks_for_a_hint_and_the_cursor_leaves_for_the_buttons_at_the_edge()
    {
        var k = PlayKit.Open(no: 4);
        var h = k.H;
        h.Step(5);
        // The first A lifts from tube 0, two steps right reach tube 2, and the second A drops the
        // ball there.
        Pad(h, PadButton.A);
        Pad(h, PadButton.DPadRight);
        Pad(h, PadButton.DPadRight);
        Pad(h, PadButton.A);
        // Makes sure the move changed the board, otherwise the undo check below would pass without
        // any undo.
        Assert.NotEqual(PlayKit.Opening, k.Colours());
        Pad(h, PadButton.X);
        // One undo is spent, from five to four, and the colours are back as they opened.
        Assert.Equal((4, PlayKit.Opening), (k.HeadsUp.undoIndex, k.Colours()));

        int hints = k.HeadsUp.hintIndex;
        // The hint waits for the solver's verdict, which comes from its own thread.
        SolverKit.Verdict(h);
        Pad(h, PadButton.Y, settle: 90);
        Assert.Equal(hints - 1, k.HeadsUp.hintIndex);

        // Off the last tube to the right there is no tube: Down leaves the board for the buttons below it.
        Pad(h, PadButton.DPadDown);
        // Having left the board, the focus must be on a real button, and Up must bring it back to
        // the cursor.
        Assert.NotEqual("BoardCursor", Focused(h));
        Assert.NotNull(h.Engine.Ui.Focus.Current!.GetComponent<UiButton>());
        Pad(h, PadButton.DPadUp);
        Assert.Equal("BoardCursor", Focused(h));
    }

    [Fact]
    public void A_dialog_starts_on_its_last_answer_keeps_the_focus_and_gives_it_back_when_it_closes()
    {
        var k = PlayKit.Open(no: 4);
        var h = k.H;
        h.Step(5);
        h.Engine.MakeCurrent();
        SharedUIManager.PopUpPanel.ShowAsConfirmation("Skip", "Watch Video to skip this level", null);
        h.Step(30);
        Assert.Equal("Button1", Focused(h));
        Key(h, Engine.Key.Left, settle: 1);
        Assert.Equal("Button0", Focused(h));
        // There is nothing above the button inside the dialog, so Up must not let the focus slip
        // to the screen behind it.
        Key(h, Engine.Key.Up, settle: 1);
        Assert.Equal("Button0", Focused(h));
        Key(h, Engine.Key.Enter, settle: 30);
        Assert.False(SharedUIManager.PopUpPanel.Showing);
        Assert.Equal("BoardCursor", Focused(h));
    }

    [Fact]
    public void Start_pauses_on_resume_the_settings_open_from_the_pause_panel_and_b_walks_back_to_the_board()
    {
        var k = PlayKit.Open(no: 4);
        var h = k.H;
        h.Step(5);
        Pad(h, PadButton.Start);
        var pause = h.Find<PausePanel>();
        Assert.True(pause.Showing);
        Assert.Equal("ResumeButton", Focused(h));

        // Down the column to Settings, the last entry.
        for (int i = 0; i < 6 && Focused(h) != "PauseSettingsButton"; i++) Pad(h, PadButton.DPadDown, settle: 1);
        Assert.Equal("PauseSettingsButton", Focused(h));
        Pad(h, PadButton.A);
        var settings = h.Find<SettingsPanel>();
        Assert.True(settings.Showing);
        Assert.Equal("VolumeBar", Focused(h));

        Pad(h, PadButton.B);
        Assert.False(settings.Showing);
        Assert.True(pause.Showing);
        // Closing the settings returns the focus to the entry that opened them, with the pause
        // panel still up.
        Assert.Equal("PauseSettingsButton", Focused(h));
        // The same button that paused the game also resumes it.
        Pad(h, PadButton.Start);
        Assert.False(pause.Showing);
        Assert.Equal("BoardCursor", Focused(h));
        Assert.Equal(PlayScene.Name, h.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_full_screen_ad_starts_on_its_close_button_and_the_banner_is_never_focused()
    {
        var k = AdKit.Start();
        k.H.Engine.Preferences.SetInt("disclaimer", 1);
        k.Play().UntilLoaded();
        k.H.Engine.MakeCurrent();
        k.S.Ads.CreateBanner(Engine.Services.AdUnitIds.TestBanner, Engine.Services.BannerPosition.Bottom).Load(new Engine.Services.AdRequest());
        // The banner has to be visible before the tour starts, or its absence from the stops would
        // prove nothing.
        k.H.StepUntil(() => k.H.Engine.FindObject("Ad Banner Strip")?.ActiveInHierarchy == true, 600);
        k.H.Step(30);
        // Round the whole play screen by Tab: the banner along the foot is not one of the stops.
        var stops = new HashSet<string>();
        for (int i = 0; i < 12; i++)
        {
            Key(k.H, Engine.Key.Tab, settle: 1);
            stops.Add(Focused(k.H) ?? "");
        }
        // Shows that Tab really went round the screen, which gives the next check its worth.
        Assert.Contains("RestartButton", stops);
        Assert.DoesNotContain("Ad Banner Strip", stops);

        k.H.Engine.MakeCurrent();
        k.Ads.ShowInterstitialDirect();
        k.H.Step(40);
        Assert.Equal("Ad Close", Focused(k.H));
    }

    [Fact]
    public void The_first_levels_prompt_names_the_keys_once_a_key_is_used()
    {
        var k = PlayKit.Open(no: 1);
        k.H.Step(2);
        var tutorial = k.H.Find<Tutorial>();
        // Before any key is used the prompt shows its ordinary wording.
        Assert.Equal(tutorial.textoUno, tutorial.textoToChange!.Text);
        Key(k.H, Engine.Key.Right, settle: 2);
        Assert.Equal(tutorial.textoUnoKeys, tutorial.textoToChange.Text);
        Assert.Contains("Enter", tutorial.textoToChange.Text);
    }
}
