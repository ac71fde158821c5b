/*
 * Runs the demo scene, and for bad arguments the host without it, as a separate game process and
 * judges it from outside by its screenshots, log lines, recorded sound, window properties and exit
 * code. GameSession starts the process and sends it clicks and keys, while DemoLayout supplies the
 * rectangles and colours a given window size should produce. Tests that click first wait until the
 * box is drawn, then wait for the log line the click causes. Logs and recordings are read after
 * the process has ended.
 */
using Tubeshift.Desktop.Tests.Support;

namespace Tubeshift.Desktop.Tests;

/// <summary>The real game in a real (virtual) window: what it draws, what it hears, how it starts and stops.</summary>
public sealed class DesktopWindowTests
{
    private static readonly (byte, byte, byte) White = (255, 255, 255);

    [Theory]
    [InlineData(540, 960)]
    [InlineData(800, 600)]
    public void Screenshot_shows_the_box_and_the_title_where_the_engine_puts_them(int width, int height)
    {
        var expected = DemoLayout.At(width, height);
        using var game = GameSession.StartDemo("--size", $"{width}x{height}", "--fast",
            "--screenshot-at", "10", "shot.png", "--exit-after", "12");
        // The run ends by itself, its exit mark of 12 coming after the screenshot mark of 10.
        // Waiting for the exit first means the picture is complete when it is loaded.
        Assert.Equal(0, game.WaitForExit());
        var shot = RgbImage.LoadPng(Path.Combine(game.Folder, "shot.png"));

        Assert.Equal((width, height), (shot.Width, shot.Height));
        var box = expected.Box;
        var (cx, cy) = expected.BoxCentre;
        Assert.True(shot.IsNear(cx, cy, expected.BoxColour), $"box centre ({cx}, {cy}) is {shot[cx, cy]}");
        // Just inside each corner is box, just outside each edge is background: the box is where the camera puts it.
        int inset = 4;
        // The samples must miss the glass on the right edge. In world units the box spans y 0 to 2
        // and the glass only 0.25 to 0.75, so the lower right corner lies below it and the middle
        // of the right edge, at y 1, above it. Moving either object in DemoScene can break these
        // checks.
        foreach (var (x, y) in new (float X, float Y)[] { (box.X + inset, box.Y + inset), (box.Right - inset, box.Y + inset), (box.X + inset, box.Bottom - inset), (box.Right - inset, box.Bottom - inset) })
            Assert.True(shot.IsNear((int)x, (int)y, expected.BoxColour), $"inside the box at ({x}, {y}) is {shot[(int)x, (int)y]}");
        foreach (var (x, y) in new (float X, float Y)[] { (box.X - inset, cy), (box.Right + inset, cy), (cx, box.Y - inset), (cx, box.Bottom + inset) })
            Assert.True(shot.IsNear((int)x, (int)y, expected.Background), $"outside the box at ({x}, {y}) is {shot[(int)x, (int)y]}");

        var t = expected.Title;
        // Two counts work together: enough nearly white pixels show that the title was drawn, and
        // fewer than half the pixels differing from the background rules out a solid block.
        int titleInk = shot.CountDifferent((int)t.X, (int)t.Y, (int)t.Right, (int)t.Bottom, expected.Background);
        int whiteInk = CountNear(shot, t, White);
        Assert.True(whiteInk > 100, $"only {whiteInk} white text pixels in the title's rectangle {t}");
        Assert.True(titleInk < t.Width * t.Height / 2, "the title's rectangle is mostly filled: that is not text");
        // Everything from the top row to just above the title must be plain background, which
        // catches a title drawn too high.
        Assert.Equal(0, shot.CountDifferent(0, 0, width, (int)t.Y - 2, expected.Background));

        // The band is wider than its clipping parent: it shows inside the clip and nowhere beside it.
        var clip = expected.Clip;
        int bandY = (int)clip.Center.Y;
        // Checks the layout itself: if the band did not overhang its parent by more than the
        // inset, the two background checks beside the clip would pass even with clipping broken.
        Assert.True(expected.Band.X < clip.X - inset && expected.Band.Right > clip.Right + inset, "the band should overhang its clip");
        Assert.True(shot.IsNear((int)clip.X + inset, bandY, expected.BandColour), $"inside the clip: {shot[(int)clip.X + inset, bandY]}");
        Assert.True(shot.IsNear((int)clip.Right - inset, bandY, expected.BandColour), $"inside the clip: {shot[(int)clip.Right - inset, bandY]}");
        Assert.True(shot.IsNear((int)clip.X - inset, bandY, expected.Background), $"left of the clip: {shot[(int)clip.X - inset, bandY]}");
        Assert.True(shot.IsNear((int)clip.Right + inset, bandY, expected.Background), $"right of the clip: {shot[(int)clip.Right + inset, bandY]}");

        // Translucent glass blends with what lies below it, over the box and over the background alike.
        var g = expected.Glass;
        var overlap = box.Intersect(g);
        // An overlap wider and higher than 8 pixels keeps its centre clear of the edges of both
        // shapes, where colours could mix.
        Assert.True(overlap.Width > 2 * inset && overlap.Height > 2 * inset, "the glass should overlap the box");
        var (ox, oy) = ((int)overlap.Center.X, (int)overlap.Center.Y);
        Assert.True(shot.IsNear(ox, oy, expected.GlassOverBox), $"glass over the box at ({ox}, {oy}) is {shot[ox, oy]}, not {expected.GlassOverBox}");
        // The lower right corner of the glass, moved 4 pixels inwards. It must lie off the box, or
        // the expected colour over the background would not apply.
        var (bx, by) = ((int)g.Right - inset, (int)g.Bottom - inset);
        Assert.False(box.Contains(new System.Numerics.Vector2(bx, by)), "the glass's far corner should lie off the box");
        Assert.True(shot.IsNear(bx, by, expected.GlassOverBackground), $"glass over the background at ({bx}, {by}) is {shot[bx, by]}, not {expected.GlassOverBackground}");

        Assert.DoesNotContain(File.ReadAllLines(game.LogFile), l => l.StartsWith("[error]"));
    }

    [Fact]
    public void A_texture_changed_by_the_game_is_drawn_anew()
    {
        var layout = DemoLayout.At(540, 960);
        // The first tap makes Clicks 1, and 1 % 2 picks the second of the two colours.
        var next = DemoHost.DemoClickCounter.BoxColours[1];
        // Colour channels run from 0 to 1. Rounding comes before the cast because a cast to byte
        // cuts the fraction off, which could leave a channel one too low.
        var nextBytes = ((byte)MathF.Round(next.r * 255), (byte)MathF.Round(next.g * 255), (byte)MathF.Round(next.b * 255));
        using var game = GameSession.StartDemo("--size", "540x960");
        var (cx, cy) = layout.BoxCentre;
        game.CaptureWhen(img => img.IsNear(cx, cy, layout.BoxColour), "the box in its first colour");
        game.Click(cx, cy);
        // Waiting for the log line first tells a lost click apart from a texture that was changed
        // but not drawn again.
        game.WaitForLine("demo box clicked 1");
        game.CaptureWhen(img => img.IsNear(cx, cy, nextBytes), "the box in its second colour");
        Assert.Equal(0, game.Stop());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_click_without_hold_is_counted_exactly_once(int clicks)
    {
        var layout = DemoLayout.At(540, 960);
        using var game = GameSession.StartDemo("--size", "540x960");
        var (cx, cy) = layout.BoxCentre;
        WaitForBox(game, layout);
        // This click lands 40 pixels left of the box and must not count. If it did, the counter
        // would end one higher and the last assertion would find that line.
        game.Click((int)layout.Box.X - 40, cy);
        for (int i = 0; i < clicks; i++) game.Click(cx, cy);
        game.WaitForLine($"demo box clicked {clicks}");
        // A key sent after the clicks is read on a later frame than any of them: once it is logged, a
        // duplicate of a click would have been too.
        game.Key("space");
        game.WaitForLine("demo key Space");
        Assert.Equal(0, game.Stop());

        for (int i = 1; i <= clicks; i++) Assert.Equal(1, game.CountLines($"demo box clicked {i}"));
        Assert.Equal(0, game.CountLines($"demo box clicked {clicks + 1}"));
    }

    [Fact]
    public void A_tap_sound_reaches_the_audio_device()
    {
        var layout = DemoLayout.At(540, 960);
        using var game = GameSession.StartDemo("--size", "540x960");
        WaitForBox(game, layout);
        game.Click(layout.BoxCentre.X, layout.BoxCentre.Y);
        game.WaitForLine("demo box clicked 1");
        game.Key("space");
        game.WaitForLine("demo key Space");
        Assert.Equal(0, game.Stop());

        // The blip is played at volume 0.35 and fades out, so its peak stays below that; 0.05 is
        // far enough under it to allow for losses yet still fails on silence.
        float peak = WaveFile.Peak(game.WaveFile);
        Assert.True(peak > 0.05f, $"the recording peaks at {peak}: the blip was not played");
    }

    [Fact]
    public void Without_audio_hardware_the_game_warns_once_and_plays_on()
    {
        var layout = DemoLayout.At(540, 960);
        var options = new GameSessionOptions { AudioDevice = false, Demo = true };
        using var game = GameSession.Start(options);
        var (cx, cy) = layout.BoxCentre;
        WaitForBox(game, layout);
        // The click makes the game try to play a sound, so a warning given for each sound, and not
        // once for the run, would break the Single check below.
        game.Click(cx, cy);
        game.WaitForLine("demo box clicked 1");
        game.Key("space");
        game.WaitForLine("demo key Space");
        Assert.Equal(0, game.Stop());

        var log = File.ReadAllLines(game.LogFile);
        Assert.Single(log, l => l.StartsWith("[warning] Audio: no audio device"));
        Assert.DoesNotContain(log, l => l.StartsWith("[error]"));
    }

    [Fact]
    public void More_sounds_than_voices_are_dropped_without_an_error()
    {
        using var game = GameSession.StartDemo("--size", "540x960");
        game.Key("b");
        game.WaitForLine("demo burst");
        // The demo checks Space before B within an update, so Space sent after the burst line is
        // logged in a later update. By then the audio source's extra Play has run too, as it comes
        // first in that update.
        game.Key("space");
        game.WaitForLine("demo key Space");
        Assert.Equal(0, game.Stop());

        Assert.DoesNotContain(File.ReadAllLines(game.LogFile), l => l.StartsWith("[error]"));
    }

    [Fact]
    public void A_quit_asked_by_the_game_ends_the_process_cleanly()
    {
        using var game = GameSession.StartDemo("--size", "540x960");
        game.Key("Escape");
        // Escape makes the game quit by itself, so the test waits for the exit and does not call
        // Stop.
        Assert.Equal(0, game.WaitForExit());
        Assert.Contains(game.Output, l => l.StartsWith("Tubeshift stopped after"));
    }

    [Fact]
    public void The_window_carries_the_games_own_icon()
    {
        using var game = GameSession.StartDemo();
        var window = game.Window;
        string icon = "";
        // MonoGame puts up its own icon until the game's is painted, a moment after the window opens.
        game.WaitUntil(() => (icon = XProp(game.Display, window, "_NET_WM_ICON")).Contains(" = 64, 64,"), "the game's 64 px icon on the window");

        // Width, height, then one ARGB word per pixel, as the window manager reads it.
        var words = icon[(icon.IndexOf(" = ", StringComparison.Ordinal) + 3)..].Split(',').Select(w => uint.Parse(w.Trim())).ToArray();
        var expected = Tubeshift.Content.GameArt.AppIcon(64);
        Assert.Equal((64u, 64u), (words[0], words[1]));
        Assert.Equal(64 * 64, words.Length - 2);
        // Checks a sample of 43 of the 4096 pixels. A step of 97 moves on by one row and 33
        // columns, so the samples spread over the picture and do not stay in one column.
        for (int i = 0; i < expected.Pixels.Length; i += 97)
        {
            uint rgba = expected.Pixels[i], argb = words[2 + i];
            uint a = rgba >> 24;
            Assert.Equal(a, argb >> 24);
            // The game's pixels keep red in the lowest byte and blue in the third, while the
            // window's words have them the other way round. So 0xFF332211 must arrive with the
            // colour 0x112233. For pixels that are not fully opaque only the alpha is compared.
            if (a == 255) Assert.Equal(((rgba & 0xFF) << 16) | (rgba & 0xFF00) | ((rgba >> 16) & 0xFF), argb & 0xFFFFFF);
        }
        Assert.Equal(0, game.Stop());
    }

    private static string XProp(string display, ulong window, string property)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("xprop") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The format 32c makes xprop print the property as 32-bit unsigned numbers, which the
        // caller parses.
        foreach (var a in new[] { "-display", display, "-id", window.ToString(), "-f", property, "32c", property }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // The output is read to its end before waiting for the exit, because a child blocked on a
        // full pipe would never exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    [Fact]
    public void After_a_resize_the_picture_and_the_clicks_follow_the_new_size()
    {
        // The layout is for the size after the resize, not the one the window starts with.
        var layout = DemoLayout.At(800, 500);
        using var game = GameSession.StartDemo("--size", "540x960");
        game.Resize(800, 500);
        var (cx, cy) = layout.BoxCentre;
        // Background 4 pixels to either side of the box fixes its width as well as its place, so
        // an old frame stretched to the new size does not pass.
        game.CaptureWhen(img => img.Width == 800 && img.Height == 500 && img.IsNear(cx, cy, layout.BoxColour)
                && img.IsNear((int)layout.Box.X - 4, cy, layout.Background) && img.IsNear((int)layout.Box.Right + 4, cy, layout.Background),
            "the box drawn where an 800x500 screen puts it");
        // A click 3 pixels above the box's lower edge counts only if pointer positions are
        // converted with the new size; the centre would forgive a larger error.
        game.Click(cx, (int)layout.Box.Bottom - 3);
        game.WaitForLine("demo box clicked 1");
        Assert.Equal(0, game.Stop());
    }

    [Theory]
    [InlineData("--size", "12x34", "--size expects")]
    [InlineData("--scene", "Nowhere", "There is no scene named 'Nowhere'")]
    [InlineData("--frobnicate", null, "Unknown argument '--frobnicate'")]
    public void Bad_arguments_stop_with_a_message_and_exit_code_2(string option, string? value, string message)
    {
        // A null value means the option stands alone on the command line, with no second argument
        // after it.
        using var game = value == null ? GameSession.Start(option) : GameSession.Start(option, value);
        Assert.Equal(2, game.WaitForExit());
        Assert.Contains(game.Output, l => l.Contains(message));
    }

    /// <summary>The game is installed on a worker while the window opens: what breaks there must still end the run, said.</summary>
    [Fact]
    public void A_failure_while_the_game_is_installed_beside_the_opening_window_is_logged_and_exits_with_code_70()
    {
        var options = new GameSessionOptions { Demo = true };
        // With this variable set to 1, the demo's Register throws before the scene is registered.
        options.Environment[Tubeshift.DemoHost.Program.BrokenInstallVariable] = "1";
        using var game = GameSession.Start(options);
        Assert.Equal(70, game.WaitForExit());
        // The host must name the exception and its message in its own words; the next check makes
        // sure the runtime did not report it as unhandled.
        Assert.Contains(game.Output, l => l.Contains("InvalidOperationException in the desktop host: the demo scenes are broken on purpose"));
        Assert.DoesNotContain(game.Output, l => l.Contains("Unhandled exception"));
    }

    /// <summary>A click before the first frame is drawn lands on a window that is not listening yet.</summary>
    private static void WaitForBox(GameSession game, DemoLayout layout) =>
        game.CaptureWhen(img => img.IsNear(layout.BoxCentre.X, layout.BoxCentre.Y, layout.BoxColour), "the demo box drawn");

    /// <summary>
    /// Counts the pixels within 40 of the colour, a tolerance that takes in slightly blended glyph
    /// edges. The bounds are cut to whole pixels and the right and bottom ones are left out, so an
    /// empty rectangle gives 0.
    /// </summary>
    private static int CountNear(RgbImage img, Tubeshift.Engine.RectF r, (byte, byte, byte) colour)
    {
        int n = 0;
        for (int y = (int)r.Y; y < (int)r.Bottom; y++)
        for (int x = (int)r.X; x < (int)r.Right; x++)
            if (img.IsNear(x, y, colour, 40)) n++;
        return n;
    }
}
