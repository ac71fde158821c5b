/*
 * Covers two ways a picture leaves the game: the share button, which writes a PNG to the cache
 * folder and opens the share sheet, and key C, which queues a screenshot request for the host. The
 * share tests put a stale file, a pipe or an unusable folder in the way of the write. The
 * screenshot tests fix the clock through ScreenShotManager.Now, so file names can be predicted,
 * and play the host's part by taking requests from the queue and reporting on them.
 */
using Tubeshift.Engine;
using Tubeshift.Platform;
using Tubeshift.Platform.Pictures;
using Tubeshift.Scenes;
using Tubeshift.Services;

namespace Tubeshift.Game.Tests.Engagement;

/// <summary>The menu's share button and the developer's screenshot key.</summary>
public class ShareAndScreenshotTests
{
    [Fact]
    public void Share_writes_the_picture_and_opens_the_sheet_and_a_second_share_overwrites_the_file()
    {
        var k = EngagementKit.Menu();
        var path = Path.Combine(k.H.Engine.Platform.TemporaryCachePath, "shared img.png");

        k.Tap(EngagementWindows.ShareButtonName);

        var share = Assert.Single(k.S.Share.Shares);
        Assert.Equal(new[] { path }, share.Files);
        Assert.Equal(ShareScript.DefaultSubject, share.Subject);
        // Words a friend can read, and an address a desktop browser opens (not the phone store's own scheme).
        Assert.Equal(ShareScript.DefaultText + " https://play.google.com/store/apps/details?id=com.tubeshift.game", share.Text);
        Assert.DoesNotContain("goes here", share.Subject);
        Assert.True(k.S.Share.IsShowing);
        // Decoding the whole file, not just its signature, shows that the write was complete and
        // gives the size to compare.
        Assert.True(PngCodec.TryDecode(File.ReadAllBytes(path), out int w, out int h, out _, out _));
        Assert.Equal((EngagementWindows.PromoPicture.Width, EngagementWindows.PromoPicture.Height), (w, h));
        Assert.Equal(EngagementWindows.PromoPicture.Width, k.S.Share.ShownPicture!.Width);

        k.H.TapScreen(k.S.Share.CloseButtonRect!.Value.Center);
        Assert.False(k.S.Share.IsShowing);
        // Text in place of the picture makes a second share that kept the existing file fail the
        // PNG check below.
        File.WriteAllText(path, "stale");
        k.Tap(EngagementWindows.ShareButtonName);

        Assert.Equal(2, k.S.Share.Shares.Count);
        Assert.True(PngCodec.LooksLikePng(File.ReadAllBytes(path)));
    }

    [Fact]
    public async Task A_pipe_where_the_shared_picture_goes_is_replaced_by_the_picture_not_waited_on()
    {
        var k = EngagementKit.Menu();
        var cache = Directory.CreateTempSubdirectory("share-").FullName;
        // A folder of its own keeps the pipe away from the usual cache and lets the test delete
        // everything at the end.
        k.H.Engine.Platform.TemporaryCachePath = cache;
        var path = Path.Combine(cache, ShareScript.FileName);
        // Makes a named pipe, which needs a system with mkfifo. Opening a pipe for writing blocks
        // until something reads it, so the share has to replace the entry rather than open it.
        using (var p = System.Diagnostics.Process.Start("mkfifo", new[] { path })!) p.WaitForExit();

        // A share that waited on the pipe would end in a timeout here rather than hang the run.
        await Task.Run(() => k.Tap(EngagementWindows.ShareButtonName)).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Single(k.S.Share.Shares);
        Assert.True(PngCodec.LooksLikePng(File.ReadAllBytes(path)));
        Directory.Delete(cache, recursive: true);
    }

    [Fact]
    public void A_picture_that_cannot_be_written_ends_the_share_before_the_sheet_opens()
    {
        var k = EngagementKit.Menu();
        // A plain file stands where a parent folder is needed, so creating the cache folder fails
        // whatever rights the test runs with.
        var blocker = Path.Combine(k.H.Engine.Platform.PersistentDataPath, "not-a-folder");
        // The data folder may not exist yet, and WriteAllText does not create it.
        Directory.CreateDirectory(k.H.Engine.Platform.PersistentDataPath);
        File.WriteAllText(blocker, "a file where the cache folder should be");
        k.H.Engine.Platform.TemporaryCachePath = Path.Combine(blocker, "cache");

        k.Tap(EngagementWindows.ShareButtonName);

        Assert.Empty(k.S.Share.Shares);
        Assert.False(k.S.Share.IsShowing);
        Assert.Equal(1, k.ErrorsContaining("could not be written"));
    }

    /// <summary>
    /// Minutes and seconds keep two digits but the hour does not: 9:05:07 gives 90507, and nine
    /// seconds past midnight gives 00009.
    /// </summary>
    [Theory]
    [InlineData(2024, 1, 31, 9, 5, 7, "Screenshot_20240131_90507.png")]
    [InlineData(2024, 12, 1, 0, 0, 9, "Screenshot_20241201_00009.png")]
    [InlineData(1999, 7, 4, 23, 59, 58, "Screenshot_19990704_235958.png")]
    public void The_screenshot_name_has_the_hour_without_a_leading_zero(int y, int mo, int d, int h, int mi, int s, string name) =>
        Assert.Equal(name, ScreenShotManager.FileName(new DateTime(y, mo, d, h, mi, s)));

    [Fact]
    public void Key_C_captures_into_the_screenshots_folder_and_other_keys_do_not()
    {
        var k = EngagementKit.Start().Controllers();
        var platform = k.H.Engine.Platform;
        Assert.True(k.H.Logged(platform.PersistentDataPath));
        // Fixes the clock, so the expected name can be written out in full.
        ScreenShotManager.Instance!.Now = () => new DateTime(2024, 1, 31, 9, 5, 7);

        k.H.PressKey(Key.D).Step(2);
        Assert.Empty(platform.ScreenshotRequests);

        k.H.PressKey(Key.C);
        Assert.True(platform.ScreenshotRequests.TryDequeue(out var path));
        Assert.Equal(Path.Combine(platform.PersistentDataPath, "screenshots", "Screenshot_20240131_90507.png"), path);
        Assert.True(k.H.Logged("Screen Shot Captured"));
        // The only request was dequeued above, so an empty queue shows that one press asks for one
        // picture.
        Assert.Empty(platform.ScreenshotRequests);
    }

    /// <summary>
    /// A null error means the file was written. On failure the notice names the file but does not
    /// repeat the host's own error text.
    /// </summary>
    [Theory]
    [InlineData(null, "Screenshot saved: screenshots/Screenshot_20240131_90507.png")]
    [InlineData("Disk full", "Screenshot not saved: Screenshot_20240131_90507.png could not be written.")]
    public void The_notice_says_what_became_of_the_file_once_the_host_has_written_it(string? error, string notice)
    {
        var k = EngagementKit.Menu();
        var platform = k.H.Engine.Platform;
        ScreenShotManager.Instance!.Now = () => new DateTime(2024, 1, 31, 9, 5, 7);

        k.H.PressKey(Key.C).Step();
        Assert.True(platform.ScreenshotRequests.TryDequeue(out var path));
        // Nothing on screen before the picture is taken, or the notice would be in it.
        Assert.Null(k.ToastText);

        // Stands in for the host, which reports back with the same path it was given; that path
        // ties the report to the request.
        platform.ReportScreenshot(path, error);
        Assert.Equal(notice, k.ToastText);

        // A picture the game did not ask for (the host's own, from its command line) gets no notice.
        k.H.Step(600);
        // The first notice must have gone by now, or the next null check would prove nothing about
        // the foreign picture.
        Assert.Null(k.ToastText);
        platform.ReportScreenshot(Path.Combine(platform.PersistentDataPath, "other.png"), null);
        Assert.Null(k.ToastText);
    }

    [Fact]
    public void Captures_within_one_second_get_names_of_their_own_and_no_picture_is_written_over()
    {
        var k = EngagementKit.Start().Controllers();
        var platform = k.H.Engine.Platform;
        platform.PersistentDataPath = Directory.CreateTempSubdirectory("shots-").FullName;
        ScreenShotManager.Instance!.Now = () => new DateTime(2024, 1, 31, 9, 5, 7);
        // Left by an earlier run in the same second.
        var folder = Path.Combine(platform.PersistentDataPath, "screenshots");
        Directory.CreateDirectory(folder);
        // Takes the -2 name on disk. The first press gets the plain name, the second skips -2 and
        // gets -3, the third gets -4.
        File.WriteAllBytes(Path.Combine(folder, "Screenshot_20240131_90507-2.png"), [1]);

        // Nothing writes the requested files during the loop, so a check of the disk alone would
        // hand out the plain name again; names already requested must count as taken too.
        for (int i = 0; i < 3; i++) k.H.PressKey(Key.C).Step();

        var names = platform.ScreenshotRequests.ToArray().Select(Path.GetFileName);
        Assert.Equal(new[] { "Screenshot_20240131_90507.png", "Screenshot_20240131_90507-3.png", "Screenshot_20240131_90507-4.png" }, names);
        Directory.Delete(platform.PersistentDataPath, recursive: true);
    }
}
