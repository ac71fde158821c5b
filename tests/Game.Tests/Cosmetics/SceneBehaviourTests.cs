/*
 * Exercises scene components on headless engines: the fading overlay, the background scaling, the
 * confetti and ribbon of the level complete panel, the reward counter and the window reports. Each
 * test builds a small scene or opens a game screen, steps frames so that the components run, then
 * reads object state, preferences, audio history or analytics events. Preferences that matter at
 * start-up are written before the scene is built or played.
 */
using System.Numerics;
using Tubeshift.Ads;
using Tubeshift.Cosmetics;
using Tubeshift.Engine;
using Tubeshift.Engine.Testing;
using Tubeshift.Engine.UI;
using Tubeshift.Game.Tests.Ads;
using Tubeshift.Scenes;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.Cosmetics;

/// <summary>The small behaviours scenes attach to their objects: the consent-aware overlay, the cover scale, the effect switch.</summary>
public class SceneBehaviourTests
{
    private static readonly Color From = new(1f, 0f, 0f, 1f);
    private static readonly Color To = new(0f, 0f, 1f, 0f);

    /// <summary>An ad controller (no ad network) and an overlay with a fade of <paramref name="seconds"/>, on a fresh engine.</summary>
    private static (Harness H, Desaparece Fade, SceneObject Overlay) Overlay(bool consent, float seconds = 2f, Color? start = null)
    {
        // Consent is the stored "disclaimer" value of 1. It is written before the scene exists so
        // that the overlay finds it in its first frame.
        var h = new Harness();
        if (consent) h.Engine.Preferences.SetInt("disclaimer", 1);
        Desaparece? fade = null;
        SceneObject? overlay = null;
        h.Scene("Overlay", e =>
        {
            e.CreateObject("Ads").AddComponent<AdScript>();
            var canvas = Ui.Canvas(e, "Canvas");
            var node = canvas.Child("Overlay").Image(null, start ?? From);
            overlay = node.Object;
            fade = node.Object.AddComponent<Desaparece>();
            fade.tiempoDesaparece = seconds;
            fade.colorA = From;
            fade.colorB = To;
        });
        return (h, fade!, overlay!);
    }

    /// <summary>
    /// Writes the same stored value while the scene runs, then steps one frame so that the
    /// components can notice it.
    /// </summary>
    private static void GiveConsent(Harness h)
    {
        h.Engine.Preferences.SetInt("disclaimer", 1);
        h.Step();
    }

    [Fact]
    public void With_consent_already_given_the_overlay_goes_at_start_without_fading()
    {
        var (h, fade, overlay) = Overlay(consent: true);
        h.Step();

        Assert.True(overlay.IsDestroyed);
        Assert.False(fade.empiezaTiempo);
        Assert.False(fade.IsInvoking("EmpiezaTiempoDisolve"));
    }

    [Fact]
    public void Without_consent_the_overlay_waits_three_seconds_then_fades_and_goes_in_the_frame_it_reaches_the_end_colour()
    {
        var (h, fade, overlay) = Overlay(consent: false, seconds: 2f);
        var image = overlay.GetComponent<UiImage>()!;
        // 2.95 s stops just short of the three-second wait, so the colour must be untouched.
        // Another 0.2 s makes 3.15 s, which is just inside the fade.
        h.StepSeconds(2.95f);
        Assert.Equal(From, image.Color);

        h.StepSeconds(0.2f);
        Assert.True(fade.empiezaTiempo);
        Assert.NotEqual(From, image.Color);

        Color last = image.Color;
        double clock = h.Engine.Clock.PreciseTime;
        // The condition notes the colour in each frame the overlay outlives, so last ends as the
        // colour of its final living frame. With last short of To and the image at To afterwards,
        // reaching the end colour and being removed fall in the same frame.
        int frames = h.StepUntil(() =>
        {
            if (!overlay.IsDestroyed) last = image.Color;
            return overlay.IsDestroyed;
        }, 400);
        double gone = h.Engine.Clock.PreciseTime;
        // About 0.15 s of the two-second fade has already run, which leaves roughly 1.85 s; the
        // range allows for frame rounding.
        Assert.InRange(gone - clock, 1.75, 2.1);
        Assert.Equal(To, image.Color);
        Assert.NotEqual(To, last);
        Assert.True(frames > 100);
    }

    [Fact]
    public void Consent_given_in_the_middle_of_the_fade_removes_the_overlay_in_the_next_frame()
    {
        var (h, fade, overlay) = Overlay(consent: false, seconds: 2f);
        h.StepSeconds(4f);
        // Four seconds is the three-second wait plus one second of a two-second fade. The timer is
        // a fraction of the fade, not seconds, so it should be near 0.5.
        Assert.True(fade.empiezaTiempo && fade.timer is > 0.2f and < 0.8f);

        GiveConsent(h);
        h.Step();

        Assert.True(overlay.IsDestroyed);
    }

    [Fact]
    public void An_overlay_whose_colour_starts_transparent_is_shown_opaque_before_any_fade()
    {
        var (h, fade, overlay) = Overlay(consent: false, start: new Color(0.2f, 0.4f, 0.6f, 0f));
        h.Step();

        // One frame is far short of the wait, so this is the colour before any fade: red, green
        // and blue are kept and only alpha goes from 0 to 1.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), overlay.GetComponent<UiImage>()!.Color);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), fade.colorActivo);
    }

    [Theory]
    // A 2:1 sprite one unit high on a 9:16 portrait screen: its height fills the view, 10 units.
    [InlineData(200, 100, 540, 960, 10f)]
    // A square sprite one unit wide on a 16:9 landscape screen: its width fills the view, 10 × 16 ÷ 9 units.
    [InlineData(100, 100, 1600, 900, 10f * 16f / 9f)]
    // The same square sprite on the portrait screen: the taller side decides.
    [InlineData(100, 100, 540, 960, 10f)]
    public void A_background_covers_a_view_of_orthographic_size_five(int spriteWidth, int spriteHeight, int screenWidth, int screenHeight, float scale)
    {
        var h = new Harness(new EngineOptions { ScreenWidth = screenWidth, ScreenHeight = screenHeight });
        SceneObject? background = null;
        h.Scene("Cover", e =>
        {
            // Orthographic size is half the view's height, so 5 gives a view 10 units high and 10
            // × width ÷ height units wide.
            e.CreateObject("Camera").AddComponent<Camera>().OrthographicSize = 5f;
            background = e.CreateObject("Background");
            // At 100 pixels to the unit, a 200 by 100 texture is 2 by 1 units. Scaled by 10 it is
            // 20 by 10, which covers the 5.625 by 10 portrait view.
            background.AddComponent<SpriteRenderer>().Sprite = new Sprite(new Texture("bg", spriteWidth, spriteHeight), "bg", 100f);
            background.AddComponent<FillScreen>();
        });
        h.Step();

        var s = background!.LocalScale;
        Assert.Equal(scale, s.X, 4);
        // All three axes must share one scale, or the picture would be stretched.
        Assert.Equal(new Vector3(s.X), s);
        var world = new Vector2(spriteWidth, spriteHeight) / 100f * s.X;
        Assert.True(world.X >= 10f * screenWidth / screenHeight - 1e-3f && world.Y >= 10f - 1e-3f);
    }

    [Fact]
    public void The_game_background_keeps_covering_the_view_when_the_window_changes_shape()
    {
        var h = Screens.ScreenKit.Menu();
        var camera = h.Engine.MainCamera!;
        var background = camera.SceneObject.FindChild("Background")!;
        var sprite = background.GetComponent<SpriteRenderer>()!.Sprite!;
        // The shapes go from tall to wide to very tall, so the deciding side can change and the
        // scale has to be worked out again after each resize.
        foreach (var (w, hgt) in new[] { (540, 960), (1600, 900), (400, 1200) })
        {
            h.Resize(w, hgt).Step();
            // The background is a child of the camera, so its size in the world needs the scale
            // accumulated through its parents, not its local one.
            var size = sprite.WorldSize * background.LossyScale.X;
            Assert.True(size.X >= camera.ViewWidth - 1e-3f && size.Y >= 2f * camera.OrthographicSize - 1e-3f, $"{w}x{hgt}");
        }
    }

    [Fact]
    public void The_front_confetti_is_active_exactly_while_the_level_complete_panel_is()
    {
        var k = AdKit.Start().Play(2);
        var panel = global::Game.UIManager.Instance!._levelCompletePanel!;
        var confetti = k.H.Object("Explosion").FindChild("ConfettiInFront")!;
        Assert.False(confetti.ActiveSelf);

        panel.Show(true, null);
        k.H.Step();
        Assert.True(confetti.ActiveSelf);
        Assert.True(k.H.Object("Ribbon").ActiveSelf);
        // Exactly one open report is expected so far, which also shows that the hidden panel
        // reported nothing while the level was loading.
        Assert.Equal(new[] { "LevelCompletePanel" }, new SkinKitEvents(k).Of("Window_Open"));

        panel.SceneObject.SetActive(false);
        k.H.Step();
        Assert.False(confetti.ActiveSelf);
        Assert.Equal(new[] { "LevelCompletePanel" }, new SkinKitEvents(k).Of("Window_Close"));
    }

    [Fact]
    public void The_reward_counter_starts_at_zero_and_adds_to_what_is_stored()
    {
        var h = new Harness();
        h.Engine.Preferences.SetInt("Count", 4);
        ContadorReward? fresh = null, kept = null;
        // Fresh has no stored value and must create its key with 0, while Count must start from
        // the 4 already stored.
        h.Scene("Counters", e =>
        {
            var canvas = Ui.Canvas(e, "Canvas");
            fresh = canvas.Child("Fresh").Text("").With<ContadorReward>(c => c.keyRewardCount = "Fresh").Get<ContadorReward>();
            fresh.textCount = fresh.GetComponent<UiText>();
            kept = canvas.Child("Kept").Text("").With<ContadorReward>(c => c.keyRewardCount = "Count").Get<ContadorReward>();
            kept.textCount = kept.GetComponent<UiText>();
        });
        h.Step();
        Assert.Equal((0, "0", true), (fresh!.rewardCount, fresh.textCount!.Text, h.Engine.Preferences.HasKey("Fresh")));
        Assert.Equal((4, "4"), (kept!.rewardCount, kept.textCount!.Text));

        // Another writer changed the store in between: the count goes on from the stored value.
        h.Engine.Preferences.SetInt("Count", 9);
        // The sum starts from the stored 9 and gives 10; adding to the 4 held in the component
        // would give 5 and lose the other writer's change.
        kept.SumaReward();
        Assert.Equal((10, "10", 10), (kept.rewardCount, kept.textCount.Text, h.Engine.Preferences.GetInt("Count")));
    }

    [Fact]
    public void Window_reports_are_skipped_without_an_analytics_controller()
    {
        var h = new Harness();
        SceneObject? window = null;
        h.Scene("Windows", e =>
        {
            window = e.CreateObject("Window");
            window.AddComponent<WindowOpen>();
        });
        h.Step();
        // Switching the window off and on runs its closing and opening paths again, so both are
        // tried with no analytics controller in the scene.
        window!.SetActive(false);
        window.SetActive(true);
        h.Step();

        Assert.Empty(h.Errors);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_level_ribbon_drops_in_with_a_pop_that_keeps_quiet_while_sound_is_off(bool sound, int pops)
    {
        var k = AdKit.Start();
        k.H.Engine.Preferences.SetInt("IsSoundEnable", sound ? 1 : 0);
        k.Play(3);
        var panel = global::Game.UIManager.Instance!._levelCompletePanel!;
        // Sounds made while the level opened are dropped here, so the count below covers only the
        // panel's appearance.
        k.H.Engine.Audio.ClearHistory();

        panel.Show(true, null);
        k.H.Step();

        Assert.True(k.H.Object("Ribbon").ActiveSelf);
        Assert.Equal("EASY  ·  LEVEL 3", k.H.Object("Ribbon").FindChild("Label")!.GetComponent<UiText>()!.Text);
        int played = 0;
        foreach (var r in k.H.Engine.Audio.History)
            if (ReferenceEquals(r.Clip, Tubeshift.Content.GameSounds.Pop)) played++;
        Assert.Equal(pops, played);
    }

    /// <summary>
    /// Reads the item name from each recent analytics event of the given name, keeping their order,
    /// so tests can compare whole lists and catch doubled reports.
    /// </summary>
    private sealed class SkinKitEvents(AdKit k)
    {
        public List<string?> Of(string name)
        {
            var values = new List<string?>();
            foreach (var e in k.S.Analytics.RecentEvents)
                if (e.Name == name) values.Add(e.Text(Engine.Services.IAnalytics.ParameterItemName));
            return values;
        }
    }
}
