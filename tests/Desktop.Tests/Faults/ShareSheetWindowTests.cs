/*
 * Runs the share sheet twice at the same window size: first in a headless twin, which yields the
 * click points, the expected text and the sheet's rectangles, then in the real game, which is
 * clicked and captured at those places. The layout of both must agree, or the clicks and pixel
 * checks land elsewhere. The clipboard is read through xclip while the game still runs, and only
 * then is the game stopped.
 */
using System.Diagnostics;
using Tubeshift.Desktop.Tests.Support;
using Tubeshift.Engine;
using Tubeshift.Engine.Services;
using Tubeshift.Platform.Sharing;
using Tubeshift.Scenes;
using static Tubeshift.Desktop.Tests.Faults.WindowKit;

namespace Tubeshift.Desktop.Tests.Faults;

/// <summary>The share sheet in the real window: its text stays inside the sheet, and "Copy text" fills the system clipboard.</summary>
public sealed class ShareSheetWindowTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(400, 900)]
    [InlineData(1280, 720)]
    public void Copy_text_puts_the_share_text_on_the_clipboard_and_the_link_stays_inside_the_sheet(int width, int height)
    {
        var twin = new Twin(width, height, ReturningPlayer()).Open(MenuScene.Name, 5);
        var play = twin.Centre("PlayButton");
        var share = twin.Tap(EngagementWindows.ShareButtonName, 90);
        var sheet = (ShareSheet)twin.H.Engine.Services.Get<IShareSheet>()!;
        Assert.True(sheet.IsShowing);
        // Opening the sheet once must record exactly one share; its text is what the clipboard is
        // compared with at the end.
        var text = Assert.Single(sheet.Shares).Text;
        var copy = sheet.CopyButtonRect!.Value;
        var band = sheet.TextRect!.Value;

        using var data = new DataFolder(ReturningPlayer());
        var o = Options(data.Path, "--scene", MenuScene.Name);
        // Overwrites the value after --size, so Options must already have put that flag in the
        // list: without it IndexOf gives -1 and the first argument would be replaced.
        o.Args[o.Args.IndexOf("--size") + 1] = $"{width}x{height}";
        using var game = GameSession.Start(o);
        WaitForMenu(game, play);
        game.Click(share.X, share.Y);
        game.WaitUntil(() => game.Output.Any(l => l.StartsWith("Share sheet: \"", StringComparison.Ordinal)), "the share sheet");
        // Every row of the text's band starts and ends on the sheet's paper: nothing is cut at either edge.
        var paper = ((byte)0xFF, (byte)0xF8, (byte)0xEE);
        // Waits until paper shows at x = 2 in both the band's first and last row, so a frame from
        // before the sheet is in place is not measured.
        var img = game.CaptureWhen(i => i.IsNear(2, (int)band.Y, paper, 8) && i.IsNear(2, (int)band.Bottom - 1, paper, 8), "the sheet's paper behind its text");
        int inked = 0;
        for (int y = (int)band.Y; y < (int)band.Bottom; y++)
        {
            // The outer four columns on each side must be paper, within a looser tolerance of 24;
            // at width 540 these are x 0 to 3 and 536 to 539.
            for (int x = 0; x < 4; x++) Assert.True(img.IsNear(x, y, paper, 24), $"ink at the left edge ({x},{y}) at {width}x{height}");
            for (int x = width - 4; x < width; x++) Assert.True(img.IsNear(x, y, paper, 24), $"ink at the right edge ({x},{y}) at {width}x{height}: {img[x, y]} on paper {paper}, band {band}");
            inked += img.CountDifferent(0, y, width, y + 1, paper, 60);
        }
        // Clean edges alone would also pass on an empty band, so more than 200 clearly different
        // pixels must show that text was drawn.
        Assert.True(inked > 200, $"the share text is drawn in {band} (paper {paper}, {inked} inked)");

        game.Click((int)copy.Center.X, (int)copy.Center.Y);
        // The log line comes first, so that the clipboard is not read before the click has been
        // handled.
        game.WaitForLine("Share sheet: text copied to the clipboard.");
        Assert.Equal(text, ReadClipboard(game.Display));
        Assert.Equal(0, game.Stop());
        Assert.Empty(Errors(game));
    }

    /// <summary>The CLIPBOARD selection as another program reads it (the game answers while it runs).</summary>
    private static string ReadClipboard(string display)
    {
        var psi = new ProcessStartInfo("xclip", "-o -selection clipboard") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xclip is not installed; ./test.sh installs it.");
        // Reading starts before the wait, so xclip cannot stall on a full output pipe while this
        // side waits for it to exit.
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30))) { p.Kill(); throw new TimeoutException("xclip did not answer."); }
        return output.Result;
    }
}
