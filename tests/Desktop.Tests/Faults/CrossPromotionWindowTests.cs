/*
 * Drives the real game through its more-games window against a scripted loopback server, then
 * checks what was shown, opened and logged. A headless twin first reads the same list and opens
 * the same window, and its layout supplies the pixels to click. Both copies start from the same
 * player data and window size, which is what makes the twin's points valid in the real window. The
 * game finds a fake xdg-open first on its PATH, and the file that script writes shows which links
 * were handed over.
 */
using System.Text.Json;
using Tubeshift.Desktop.Tests.Support;
using Tubeshift.Engine;
using Tubeshift.Platform;
using Tubeshift.Platform.Pictures;
using Tubeshift.Scenes;
using Tubeshift.Services;
using static Tubeshift.Desktop.Tests.Faults.WindowKit;

namespace Tubeshift.Desktop.Tests.Faults;

/// <summary>
/// A more-games list whose icons are slow, huge, not pictures or on other schemes, and whose links are not web
/// links: the real game shows what it can, refuses and logs the rest, opens only the web link, and plays on.
/// </summary>
public sealed class CrossPromotionWindowTests
{
    /// <summary>
    /// Fills the whole icon, so one pixel sampled at the icon's centre is enough to tell that the
    /// picture arrived.
    /// </summary>
    private static readonly Color IconColour = Color.Hex("#FF00CC");

    /// <summary>The list as the server sends it: name, icon address, store link, and what the game must make of them.</summary>
    private static (string Game, string Icon, string Link)[] Games(Loopback server) =>
    [
        ("Slow Icon", server.Url("/icon/slow"), "javascript:alert(1)"),
        ("Huge Icon", server.Url("/icon/huge"), "file:///etc/passwd"),
        ("Not A Picture", server.Url("/icon/text"), "ftp://example.com/game"),
        ("File Icon", "file:///etc/hostname", "market://search?q=tubes"),
        ("Good Game", server.Url("/icon/good"), "https://example.com/good-game"),
    ];

    [Fact]
    public void Bad_icons_and_links_are_refused_and_logged_the_good_ones_work_and_the_menu_plays_on()
    {
        var icon = PngCodec.Encode(64, 64, Enumerable.Repeat(IconColour.ToRgba32(), 64 * 64).ToArray());
        // At one byte every 300 ms, about 17 bytes of the slow icon arrive within the 5-second
        // download limit set below, less than a PNG's signature and header chunk, so it has to
        // time out. The huge icon is 64 MB sent without a declared length, so its size only shows
        // while it is being read.
        using var server = new Loopback()
            .Slow("/icon/slow", icon, "image/png", TimeSpan.FromMilliseconds(300))
            .Huge("/icon/huge", 64, "image/png")
            .Text("/icon/text", "<html>not a picture</html>", "text/html")
            .Bytes("/icon/good", icon, "image/png");
        var games = Games(server);
        var list = JsonSerializer.Serialize(new { crossItems = games.Select(g => new { game = g.Game, urlIcon = g.Icon, urlPlayStore = g.Link }) });
        // The list travels as a JSON string inside the JSON document, not as a nested object,
        // hence the second serialisation.
        server.Text("/config", JsonSerializer.Serialize(new Dictionary<string, object> { ["cross_promotion"] = list }));

        // The twin reads the same list from the same server, so the entries stand where the window's will.
        var twin = new Twin(Width, Height, ReturningPlayer(), new PlatformSettings { Links = LinkMode.Record, RemoteConfigUrl = server.Url("/config") })
            .Open(MenuScene.Name, 5);
        // The answer comes over a real socket, so frames alone are not enough: this wait lets real
        // time pass between them.
        twin.StepUntilAnswered(() => CrossPromoMAnager.instance?.Configured == true, "the remote list");
        var more = twin.Tap(EngagementWindows.MoreGamesButtonName, 90);
        twin.H.StepUntil(() => twin.H.Engine.FindAll<MoreGames>().Count == games.Length, 300);
        twin.H.Step(5);
        var entries = twin.H.Engine.FindAll<MoreGames>();
        var close = twin.Centre("Card/CloseButton", twin.Object(EngagementWindows.MoreGamesWindowName));
        // The good game is last in the list, so the last entry's icon is the one expected to load.
        var iconAt = twin.Centre(entries[^1].IconImage!.SceneObject);
        var play = twin.Centre("PlayButton");

        using var launcher = new FakeLauncher();
        using var data = new DataFolder(ReturningPlayer());
        var options = Options(data.Path, "--scene", MenuScene.Name);
        options.Environment["TUBESHIFT_REMOTE_CONFIG_URL"] = server.Url("/config");
        options.Environment["TUBESHIFT_DOWNLOAD_TIMEOUT"] = "5";
        options.Environment["TUBESHIFT_LINKS"] = "system";
        options.Environment["PATH"] = launcher.Folder + ":" + Environment.GetEnvironmentVariable("PATH");
        // Declared last and so disposed first: the game is gone before its data folder, the
        // launcher script and the server are.
        using var game = GameSession.Start(options);

        WaitForMenu(game, play);
        game.WaitUntil(() => game.Output.Any(l => l.StartsWith("Remote config: fetched")), "the remote list");
        ClickForPanel(game, more);
        game.CaptureWhen(img => Near(img[iconAt.X, iconAt.Y], IconColour, 30), "the good game's icon in its entry");
        // A click on an entry shows up either as a launch or as a refusal. Waiting for the sum to
        // grow keeps the clicks apart without having to know which of the two is due.
        int Outcomes() => launcher.Opened.Count + game.Output.Count(l => l.Contains("Link refused"));
        foreach (var entry in entries)
        {
            var at = twin.Centre(entry.SceneObject);
            int before = Outcomes();
            game.Click(at.X, at.Y);
            game.WaitUntil(() => Outcomes() > before, $"the link of '{entry.SceneObject.Name}' opened or refused");
        }
        game.WaitUntil(() => launcher.Opened.Count == 1, "the web link handed to the launcher");
        game.WaitUntil(() => game.Output.Count(l => l.Contains("Link refused")) == 4, "four links refused");
        // The slow icon fails only once its 5 seconds are up, so late errors are waited for before
        // the game is stopped; the exact count is checked afterwards.
        game.WaitUntil(() => game.Output.Count(l => l.StartsWith("[error]")) >= 4, "the four icons that failed reported");
        game.Click(close.X, close.Y);
        WaitForMenu(game, play);
        ClickForPanel(game, play);
        Assert.Equal(0, game.Stop());

        Assert.Equal(["https://example.com/good-game"], launcher.Opened);
        var errors = Errors(game);
        Assert.Contains(errors, l => l.Contains("timed out"));
        Assert.Contains(errors, l => l.Contains("larger than"));
        Assert.Contains(errors, l => l.Contains("Only http and https addresses"));
        Assert.Equal(4, errors.Length);
        foreach (var scheme in new[] { "javascript", "file", "ftp" })
            Assert.Contains(game.Output, l => l.Contains("Link refused") && l.Contains($"'{scheme}'"));
    }

    /// <summary>A stand-in for the desktop's link launcher (xdg-open) that only writes down what it was given.</summary>
    private sealed class FakeLauncher : IDisposable
    {
        public FakeLauncher()
        {
            if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("The stand-in launcher is a shell script.");
            Folder = Path.Combine(Path.GetTempPath(), "tubeshift-window-tests", "launcher-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Folder);
            var script = Path.Combine(Folder, "xdg-open");
            // Appends the first argument as a line of its own, so the record holds one line per
            // launch and an extra launch would fail the test.
            File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{Record}'\n");
            // Without the execute bit the script could not be run as a command found through PATH.
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        public string Folder { get; }
        private string Record => Path.Combine(Folder, "opened.txt");

        /// <summary>
        /// Read afresh on each call so that it can be polled; until the first launch there is no
        /// file, which counts as nothing opened.
        /// </summary>
        public IReadOnlyList<string> Opened => File.Exists(Record) ? File.ReadAllLines(Record) : [];

        public void Dispose()
        {
            try { Directory.Delete(Folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
