/*
 * Checks the player's settings from stored value to visible effect. Most tests open the main menu
 * on an in-memory preference store, and those about the window walk to it with queued keys, while
 * others write preferences directly or open a level through PlayKit. Results are read both from
 * PlayerSettings and from what the engine then does with sound, screen, text and animation.
 * PlayerSettings is static and reads the current engine, so tests make their own engine current
 * before asking it.
 */
using Tubeshift.Content;
using Tubeshift.Core;
using Tubeshift.Cosmetics;
using Tubeshift.Engine;
using Tubeshift.Engine.Testing;
using Tubeshift.Engine.UI;
using Tubeshift.Game.Tests.PlayScreen;
using Tubeshift.Persistence;
using Tubeshift.Scenes;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.Screens;

/// <summary>The settings window: reached by keys, each value kept under its own key, read with care, in force at once.</summary>
public class SettingsTests
{
    /// <summary>
    /// The storage is passed in so that two harnesses can share one; opening a second on the same
    /// storage plays the part of a relaunch.
    /// </summary>
    private static Harness Menu(IPreferenceStorage storage, Action<GameEngine>? before = null) =>
        GameTest.Game(new EngineOptions { PreferenceStorage = storage }, before).Open(MenuScene.Name);

    /// <summary>
    /// The key is only queued here and takes effect in the frames stepped afterwards. One frame is
    /// enough to move the focus or flip a row; opening or closing a window is given more.
    /// </summary>
    private static void Key(Harness h, Key key, int settle = 30)
    {
        h.Engine.Input.QueueKeyDown(key);
        h.Step(settle);
    }

    /// <summary>
    /// Expects the focus to be on Play, as it is when the menu has just opened. The focus is
    /// checked at both ends, so a changed layout fails here and not in some later assert.
    /// </summary>
    private static SettingsPanel OpenByKeys(Harness h)
    {
        // The settings button sits under more games at the left: from Play, up to it and in.
        Key(h, Engine.Key.Up, settle: 1);
        Assert.Equal(SettingsWindow.MenuButtonName, h.Engine.Ui.Focus.Current?.Name);
        Key(h, Engine.Key.Enter, settle: 40);
        var panel = h.Find<SettingsPanel>();
        Assert.True(panel.Showing);
        Assert.Equal("VolumeBar", h.Engine.Ui.Focus.Current?.Name);
        return panel;
    }

    [Fact]
    public void Every_setting_changed_by_keys_is_in_force_at_once_and_survives_a_relaunch()
    {
        var storage = new MemoryPreferenceStorage();
        var h = Menu(storage);
        h.Step(5);
        OpenByKeys(h);

        // Each press takes ten off the volume: from the default 100, three presses give 70.
        Key(h, Engine.Key.Left, settle: 1);
        Key(h, Engine.Key.Left, settle: 1);
        Key(h, Engine.Key.Left, settle: 1);
        Assert.Equal(70, PlayerSettings.Volume);
        Assert.Equal(0.7f, h.Engine.Audio.MasterVolume, 3);
        // Down the rows: sound, full screen, reduced motion, larger text, tube numbers; all but sound switched on.
        Key(h, Engine.Key.Down, settle: 1);
        Assert.Equal("SoundRow", h.Engine.Ui.Focus.Current?.Name);
        // Moving down before each switch skips the sound row, so sound stays on and the other four
        // settings are turned on.
        for (int i = 0; i < 4; i++)
        {
            Key(h, Engine.Key.Down, settle: 1);
            Key(h, Engine.Key.Space, settle: 1);
        }
        Assert.Equal(true, h.Engine.Screen.FullScreenRequest);
        Assert.Equal(PlayerSettings.LargerTextScale, h.Engine.Ui.TextScale);
        // A one-shot sound is asked for at the volume chosen.
        h.Engine.Audio.ClearHistory();
        h.Engine.MakeCurrent();
        AudioManager.PlayOneShot(GameSounds.Click, AudioManager.OneShotVolume);
        Assert.Equal(AudioManager.OneShotVolume * 0.7f, h.Engine.Audio.History[^1].Volume, 3);

        Key(h, Engine.Key.Escape, settle: 40);
        Assert.False(h.Find<SettingsPanel>().Showing);
        Assert.Equal(SettingsWindow.MenuButtonName, h.Engine.Ui.Focus.Current?.Name);
        // Writes the preferences out to the storage, from which the second harness below must read
        // them.
        h.Engine.Preferences.Save();

        var again = Menu(storage);
        again.Engine.MakeCurrent();
        Assert.Equal((70, true, true, true, true),
            (PlayerSettings.Volume, PlayerSettings.FullScreen, PlayerSettings.ReducedMotion, PlayerSettings.LargerText, PlayerSettings.TubeNumbers));
        // The settings window has not been opened in this run, so the volume, text scale and
        // screen request must come from the stored values during start-up.
        Assert.Equal(0.7f, again.Engine.Audio.MasterVolume, 3);
        Assert.Equal(PlayerSettings.LargerTextScale, again.Engine.Ui.TextScale);
        Assert.Equal(true, again.Engine.Screen.FullScreenRequest);
        Assert.True(AudioManager.IsSoundEnable);
    }

    /// <summary>
    /// Volume falls back to 100 and the switches to 0. The row with -1 shows that a bad volume is
    /// replaced by the default and not moved to the nearest limit, which would be 0.
    /// </summary>
    [Theory]
    [InlineData(PrefKeys.Volume, 250, 100)]
    [InlineData(PrefKeys.Volume, -1, 100)]
    [InlineData(PrefKeys.FullScreen, 2, 0)]
    [InlineData(PrefKeys.ReducedMotion, -7, 0)]
    [InlineData(PrefKeys.LargerText, 9, 0)]
    [InlineData(PrefKeys.TubeNumbers, 3, 0)]
    public void A_bad_stored_value_goes_back_to_its_default_alone(string key, int bad, int fallback)
    {
        // Every other setting holds a good value that is not its default.
        var good = new Dictionary<string, int>
        {
            [PrefKeys.Volume] = 40, [PrefKeys.FullScreen] = 1, [PrefKeys.ReducedMotion] = 1, [PrefKeys.LargerText] = 1, [PrefKeys.TubeNumbers] = 1,
        };
        var h = Menu(new MemoryPreferenceStorage(), engine =>
        {
            // Runs before any scene opens, so the bad value is already stored when the settings
            // are first read.
            foreach (var (k, v) in good) engine.Preferences.SetInt(k, k == key ? bad : v);
        });

        // Reads the preference itself with -100 for a missing key, so the default must have been
        // written back and not merely used or the key deleted.
        Assert.Equal(fallback, h.Engine.Preferences.GetInt(key, -100));
        Assert.True(h.Logged("Settings: the stored " + key, LogLevel.Warning));
        foreach (var (k, v) in good)
            if (k != key) Assert.Equal(v, h.Engine.Preferences.GetInt(k, -100));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void The_window_switched_by_f11_is_what_the_setting_then_holds()
    {
        var h = Menu(new MemoryPreferenceStorage());
        h.Step();
        h.Engine.Screen.FullScreen = true; // as the host reports it after F11
        h.Step();
        h.Engine.MakeCurrent();
        Assert.True(PlayerSettings.FullScreen);
        // The other direction is checked as well, so a setting that only ever follows the window
        // into full screen would fail.
        h.Engine.Screen.FullScreen = false;
        h.Step();
        h.Engine.MakeCurrent();
        Assert.False(PlayerSettings.FullScreen);
    }

    [Fact]
    public void Larger_text_asks_for_every_text_a_step_larger_but_never_below_its_own_size()
    {
        // Set before the menu is built, so the very first layout already has to use the larger
        // scale.
        var h = Menu(new MemoryPreferenceStorage(), e => e.Preferences.SetInt(PrefKeys.LargerText, 1));
        h.Step();
        var list = h.Engine.Render();
        int texts = 0;
        foreach (var c in list.Commands)
        {
            if (c.Kind != Engine.Rendering.DrawKind.Text) continue;
            texts++;
            // FontSize is what the text asks for and MinFontSize is its own size, the floor it may
            // shrink to, so their ratio must equal the scale.
            Assert.Equal(c.MinFontSize * PlayerSettings.LargerTextScale, c.FontSize, 2);
        }
        // Without this count the loop would also pass on a frame that draws no text.
        Assert.True(texts > 3);
    }

    [Fact]
    public void Reduced_motion_flies_balls_quicker_keeps_the_confetti_away_and_keeps_the_pause_before_the_complete_panel()
    {
        // Frames from the drop until the ball stands still in its new tube.
        int FramesToLand(bool reduced)
        {
            // Each call opens a fresh level, so the two measurements do not influence each other.
            var k = PlayKit.Open(no: 4);
            k.H.Engine.Preferences.SetInt(PrefKeys.ReducedMotion, reduced ? 1 : 0);
            k.TapTube(0);
            k.H.Step(30);
            // Taken while the ball is still the top one of its first tube; after the next tap it
            // belongs to another.
            var ball = LevelManager.Instance!.Holders[0].TopBall!;
            k.TapTube(2);
            var last = ball.Position;
            for (int frames = 1; frames < 300; frames++)
            {
                k.H.Step();
                // The first frame without movement counts as the landing. A ball that never rests
                // gives 300, the upper limit.
                if (ball.Position == last) return frames;
                last = ball.Position;
            }
            return 300;
        }
        int normal = FramesToLand(false), quick = FramesToLand(true);
        // If the normal flight takes 40 frames, the quick one must take fewer than 30.
        Assert.True(quick < normal * 0.75f, $"{quick} frames with reduced motion, {normal} without");

        var kit = PlayKit.Open(no: 4);
        kit.H.Engine.Preferences.SetInt(PrefKeys.ReducedMotion, 1);
        foreach (var t in PlayKit.Solution) kit.TapTube(t);
        var complete = kit.CompletePanel;
        Assert.False(complete.Showing);
        // The two waits bracket the pause: the panel must still be away after 0.3 seconds and be
        // there by 0.5.
        kit.H.StepSeconds(0.3f);
        Assert.False(complete.Showing);
        kit.H.StepSeconds(0.2f);
        Assert.True(complete.Showing);
        kit.H.StepSeconds(0.5f);
        Assert.All(kit.H.Engine.FindAll<ConfettiBurst>(), c => Assert.False(c.Visible));
    }

    [Fact]
    public void Tube_numbers_always_shown_puts_them_under_the_tubes_before_any_key()
    {
        var k = PlayKit.Open(no: 4);
        k.H.Engine.Preferences.SetInt(PrefKeys.TubeNumbers, 1);
        k.H.Step(2);
        var numbers = k.H.Find<TubeNumbers>().SceneObject;
        // The numbers are children that are switched on or off, so only active ones are counted;
        // three are expected for this level, with no key pressed.
        Assert.Equal(3, Enumerable.Range(0, numbers.ChildCount).Count(i => numbers.GetChild(i).ActiveSelf));
    }

    [Fact]
    public void Switching_reduced_motion_on_takes_the_overshoot_out_of_the_panels_already_built()
    {
        var h = Menu(new MemoryPreferenceStorage());
        h.Step();
        // Finds the largest scale key in the panel's "Show" clip. Above 1 the panel grows past its
        // size and swings back. The clip is looked up anew on each call, so a change made to a
        // panel already built is seen.
        float Peak()
        {
            var anim = h.Directory().GameModePanel.GetComponent<Animator>()!;
            Assert.True(anim.TryGetState(Animator.StringToHash("Show"), out var clip));
            return clip.Tracks.Where(t => t.Property == AnimatedProperty.Scale).SelectMany(t => t.Keys).Max(k => k.value);
        }
        Assert.True(Peak() > 1f);
        var panel = OpenByKeys(h);
        // Goes through the panel's own switch rather than the preference, so that whatever adjusts
        // existing animations gets to run.
        panel.Flip(2); // sound, full screen, reduced motion
        h.Engine.MakeCurrent();
        Assert.True(PlayerSettings.ReducedMotion);
        Assert.Equal(1f, Peak());
    }
}
