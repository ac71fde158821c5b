/*
 * Checks the sound switch from the stored preference to what is heard. AudioManager.IsSoundEnable
 * reads the preference on each access, and writing a different value stores it and raises
 * SoundStateChanged, which an enabled SoundButton follows with its sprite and tint. The board
 * tests then play real moves and inspect the engine's audio history, which they clear first so
 * that sounds from opening the board do not count.
 */
using System.Numerics;
using Tubeshift.Content;
using Tubeshift.Core;
using Tubeshift.Cosmetics;
using Tubeshift.Engine;
using Tubeshift.Engine.Testing;
using Tubeshift.Engine.UI;
using Tubeshift.Game.Tests.Core;
using Tubeshift.Persistence;

namespace Tubeshift.Game.Tests.Sound;

public class SoundSwitchTests
{
    /// <summary>
    /// The button's images and sprites are assigned while the scene is built, before the first
    /// frame, because the button already shows the current state after that frame. Sprite 0 means
    /// on and sprite 1 off.
    /// </summary>
    private static (Harness h, SoundButton button, UiImage image, UiImage tinted) ButtonScene()
    {
        var h = new Harness();
        SoundButton button = null!;
        UiImage image = null!, tinted = null!;
        h.Scene("Button", e =>
        {
            var canvas = e.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UiRect>().Stretch();
            var o = e.CreateObject("Sound", canvas);
            o.AddComponent<UiRect>();
            image = o.AddComponent<UiImage>();
            o.AddComponent<UiButton>();
            tinted = e.CreateObject("Glow", o).AddComponent<UiImage>();
            button = o.AddComponent<SoundButton>();
            button.image = image;
            button.ImageToChangeGradient = tinted;
            button._soundEnableAndDisableSprites = [Sprite("on"), Sprite("off")];
        });
        h.Step();
        return (h, button, image, tinted);
    }

    private static Sprite Sprite(string name) => new(new Texture(name, 1, 1), name);

    [Fact]
    public void A_fresh_install_has_sound_on_and_the_button_shows_it()
    {
        var (_, button, image, tinted) = ButtonScene();
        Assert.True(AudioManager.IsSoundEnable);
        Assert.Same(button._soundEnableAndDisableSprites[0], image.Sprite);
        Assert.Equal(button._soundON, tinted.Color);
    }

    [Fact]
    public void Two_clicks_turn_the_sound_off_and_on_announcing_each_change()
    {
        var (h, button, image, tinted) = ButtonScene();
        var announced = new List<bool>();
        AudioManager.SoundStateChanged += announced.Add;
        var widget = button.GetComponent<UiButton>()!;

        widget.OnPointerClick();
        Assert.False(AudioManager.IsSoundEnable);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Preferences.GetInt(PrefKeys.IsSoundEnable, -1));
        Assert.Same(button._soundEnableAndDisableSprites[1], image.Sprite);
        Assert.Equal(button._soundOFF, tinted.Color);

        widget.OnPointerClick();
        Assert.True(AudioManager.IsSoundEnable);
        Assert.Same(button._soundEnableAndDisableSprites[0], image.Sprite);
        Assert.Equal([false, true], announced);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Writing_the_current_value_writes_nothing_and_announces_nothing()
    {
        // Only the fresh engine behind the static preferences is needed, so the harness itself is
        // not kept.
        _ = new Harness();
        int announced = 0;
        AudioManager.SoundStateChanged += _ => announced++;
        // A fresh store already reads as on, so this write changes nothing and must not even
        // create the key.
        AudioManager.IsSoundEnable = true;
        Assert.False(PrefManager.HasKey(PrefKeys.IsSoundEnable));
        Assert.Equal(0, announced);
    }

    [Fact]
    public void The_switch_is_read_from_the_store_every_time()
    {
        _ = new Harness();
        Preferences.SetInt(PrefKeys.IsSoundEnable, 0);
        Assert.False(AudioManager.IsSoundEnable);
        // Only a stored 1 counts as on; 2 reads as off, just as 0 does.
        Preferences.SetInt(PrefKeys.IsSoundEnable, 2);
        Assert.False(AudioManager.IsSoundEnable);
        Preferences.SetInt(PrefKeys.IsSoundEnable, 1);
        Assert.True(AudioManager.IsSoundEnable);
    }

    [Fact]
    public void A_button_disabled_during_a_change_shows_the_old_state_until_the_next_change()
    {
        var (_, button, image, _) = ButtonScene();
        // The button misses the change made while it is inactive, and enabling it does not read
        // the switch again.
        button.SceneObject.SetActive(false);
        AudioManager.IsSoundEnable = false;
        button.SceneObject.SetActive(true);
        Assert.Same(button._soundEnableAndDisableSprites[0], image.Sprite);
        // Sound is already off, and writing the same value announces nothing, so it has to go on
        // first for the next write to reach the button.
        AudioManager.IsSoundEnable = true;
        AudioManager.IsSoundEnable = false;
        Assert.Same(button._soundEnableAndDisableSprites[1], image.Sprite);
    }

    [Fact]
    public void With_sound_on_a_move_plays_its_effects_at_the_camera_and_bounces_the_shared_source()
    {
        var b = PlayBoard.Open(PlayBoard.Level(1, "0011,1100,"));
        b.H.Engine.Audio.ClearHistory();
        // The first tap lifts a ball from tube 0 and the second drops it into the empty tube 2,
        // giving one one-shot each.
        b.Tap(0).Tap(2).Settle();

        var history = b.H.Engine.Audio.History;
        var oneShots = history.Where(r => r.Kind == AudioRequestKind.OneShot).ToList();
        Assert.Equal(2, oneShots.Count); // lift, drop
        var camera = b.H.Engine.MainCamera!.Position;
        Assert.All(oneShots, r => Assert.Equal((camera, 0.35f), (r.Position, r.Volume)));
        Assert.Equal(1, history.Count(r => r.Kind == AudioRequestKind.SourcePlay && r.SourceId == AudioSManager.instance!.source!.SourceId));
    }

    [Fact]
    public void With_sound_off_nothing_plays_through_a_whole_game()
    {
        var b = PlayBoard.Open(PlayBoard.Level(1, "0001,1110,"));
        AudioManager.IsSoundEnable = false;
        b.H.Engine.Audio.ClearHistory();
        // Columns are written bottom first, so the 1 on top of tube 0 goes to tube 2, the 0 on top
        // of tube 1 completes tube 0, and the parked 1 completes tube 1. That covers moves,
        // completed tubes and the end of the game in silence.
        b.Tap(0).Tap(2).Settle().Tap(1).Tap(0).Settle().Tap(2).Tap(1).Settle();
        b.H.StepSeconds(0.5f);

        Assert.Equal(LevelManager.State.Over, b.Manager.CurrentState);
        Assert.True(b.Tube(0).complete && b.Tube(1).complete);
        Assert.Empty(b.H.Engine.Audio.History);
    }

    [Fact]
    public void The_bounce_helper_on_a_ball_picture_plays_that_ball_bounce()
    {
        var b = PlayBoard.Open(PlayBoard.Level(1, "0,1"));
        var ball = b.Tube(0).TopBall!;
        // The helper sits on the picture's object, not on the ball itself, so it has to find its
        // ball from there.
        var helper = ball._renderer!.SceneObject.AddComponent<SoundBounce>();
        b.H.Engine.Audio.ClearHistory();
        helper.Sound();
        Assert.Single(b.H.Engine.Audio.History, r => r.Kind == AudioRequestKind.SourcePlay && ReferenceEquals(r.Clip, GameSounds.Bounce));
    }
}
