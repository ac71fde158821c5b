/*
 * Follows the more-games list from its remote JSON text to entries that can be tapped. The text
 * sits in RemoteConfigMain, the promotion controller parses it, the window's builder makes one
 * entry per game, and each entry fetches its own icon and opens its store link. Most tests use a
 * small scene with just the controllers and the window; the later ones open the real menu. Icons
 * come from a local server, so waits for them use StepUntilReal, while parsing and building need
 * only a few stepped frames. Links are recorded instead of opened.
 */
using System.Net;
using Tubeshift.Content;
using Tubeshift.Engine;
using Tubeshift.Engine.UI;
using Tubeshift.Game.Tests.Platform;
using Tubeshift.Platform;
using Tubeshift.Scenes;
using Tubeshift.UI;
using Tubeshift.Services;

namespace Tubeshift.Game.Tests.Engagement;

/// <summary>The more-games list: parsed once from the remote value, built once per window, icons downloaded side by side.</summary>
public class MoreGamesTests
{
    /// <summary>
    /// Serves icons only once all <paramref name="together"/> requests are waiting, so the list can fill only if the
    /// downloads run side by side; any other path answers 404.
    /// </summary>
    private static LoopbackServer IconServer(Dictionary<string, byte[]> icons, int together)
    {
        // Handlers for different requests can run at the same time, so they share this count
        // through Interlocked.
        int waiting = 0;
        var all = new TaskCompletionSource();
        return new LoopbackServer(async (ctx, cancel) =>
        {
            var path = ctx.Request.Url!.AbsolutePath;
            // This path never answers, so only the client's own time limit can end the request.
            // The cancel token frees the handler when the server stops.
            if (path == "/hang.png")
            {
                await Task.Delay(Timeout.Infinite, cancel);
                return;
            }
            // Unknown paths are answered before the count goes up, so a 404 never helps to release
            // the waiting icons.
            if (!icons.TryGetValue(path, out var body))
            {
                ctx.Response.StatusCode = (int)HttpStatusCode.NotFound;
                return;
            }
            // With together at 3, the first two requests wait and the third completes the task,
            // which releases all of them. A later request finds the task already complete and
            // passes straight through.
            if (Interlocked.Increment(ref waiting) == together) all.TrySetResult();
            // If the downloads ran one after another, the first would wait here for good; the
            // limit turns that into a failed request instead of a stuck test.
            await all.Task.WaitAsync(TimeSpan.FromSeconds(20), cancel);
            ctx.Response.ContentType = "image/png";
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body, cancel);
        });
    }

    [Fact]
    public void Three_games_become_three_entries_in_order_each_with_its_own_icon_downloaded_in_parallel()
    {
        // The three icons differ in width, so the widths 16, 24 and 32 read back below show that
        // each entry received its own picture and not a neighbour's.
        using var server = IconServer(new()
        {
            ["/a.png"] = EngagementKit.Png(16, Color.Red),
            ["/b.png"] = EngagementKit.Png(24, Color.Green),
            ["/c.png"] = EngagementKit.Png(32, Color.Blue),
        }, together: 3);
        var k = EngagementKit.Start();
        var window = k.MoreGamesWindow(EngagementKit.CrossPromotion(
            ("Alpha", server.BaseUrl + "a.png", "https://example.com/alpha"),
            ("Beta", server.BaseUrl + "b.png", "https://example.com/beta"),
            ("Gamma", server.BaseUrl + "c.png", "https://example.com/gamma")));

        var entries = k.Entries(window);
        Assert.Equal(new[] { "Alpha", "Beta", "Gamma" }, entries.Select(e => e.nameText!.Text));
        var builder = EngagementKit.Builder(window);
        var grid = builder.GetComponent<UiGridLayout>()!;
        // The builder's c is the height given to one entry: spacing, cell, top padding and 5 more.
        // Three entries make the content 3 * c high, and the rectangle must really have that
        // height.
        Assert.Equal(grid.Spacing.Y + grid.CellSize.Y + grid.Padding.Top + 5, builder.c);
        Assert.Equal(3 * builder.c, builder.height);
        Assert.Equal(3 * builder.c, builder.GetComponent<UiRect>()!.LocalArea.Height, 3);
        Assert.Equal(1f, builder.bar!.Value);
        // The builder's start flag is true until it has built its list, so false here means that
        // it will not build a second time.
        Assert.False(builder.start);

        k.H.StepUntilReal(() => entries.All(e => e.IconSettled));
        Assert.Equal(new[] { 16, 24, 32 }, entries.Select(e => e.IconImage!.Sprite!.Texture.Width));
        Assert.Equal(0, k.H.Log.ErrorCount);

        k.H.Step();
        // Taps the middle entry, so a link taken from the first or last game by mistake would
        // show.
        k.Tap(entries[1].SceneObject);
        Assert.Equal("https://example.com/beta", k.Links[^1]);
        Assert.Equal(new[] { "Beta" }, k.Events("crosspromo"));
    }

    /// <summary>
    /// Each row fails at a different stage: the address is refused, the server answers with an
    /// error, the body is not a picture, or no answer comes. {server} is replaced inside the test,
    /// because the address is known only once the server runs.
    /// </summary>
    public static TheoryData<string, string> BrokenIcons => new()
    {
        { "file:///etc/hostname", "Only http and https" },
        { "{server}missing.png", "HTTP 404" },
        { "{server}text.png", "Not a PNG" },
        { "{server}hang.png", "timed out" },
    };

    [Theory]
    [MemberData(nameof(BrokenIcons))]
    public void An_icon_that_is_refused_or_fails_is_logged_and_the_entry_keeps_its_picture_and_its_link(string icon, string error)
    {
        // With together at 1 the first request releases itself, so the text body is served at
        // once. The missing and hanging paths never reach that point.
        using var server = IconServer(new() { ["/text.png"] = "not a picture at all"u8.ToArray() }, together: 1);
        // Only the hanging icon waits for the time limit; the others must fail for their own reason even on a loaded machine.
        var limit = TimeSpan.FromSeconds(error == "timed out" ? 2.5 : 20);
        var k = EngagementKit.Start(settings: new PlatformSettings { Links = LinkMode.Record, DownloadTimeout = limit });
        var window = k.MoreGamesWindow(EngagementKit.CrossPromotion(("Delta", icon.Replace("{server}", server.BaseUrl), "https://example.com/delta")));
        var entry = Assert.Single(k.Entries(window));

        k.H.StepUntilReal(() => entry.IconSettled);

        // Exactly one error means that the failure is logged once and not again on later frames.
        Assert.Equal(1, k.ErrorsContaining(error));
        // The entry counts as settled after a failure too, and must still show the very same
        // placeholder sprite.
        Assert.Same(EngagementWindows.PlaceholderIcon, entry.IconImage!.Sprite);
        k.H.Step();
        k.Tap(entry.SceneObject);
        Assert.Equal("https://example.com/delta", k.Links[^1]);
    }

    [Theory]
    [InlineData("https://example.com/epsilon", null)]
    [InlineData("file:///etc/hostname", "Couldn't open that link.")]
    [InlineData("market://search?q=tubes", "Couldn't open that link.")]
    public void A_link_that_does_not_open_says_so(string link, string? notice)
    {
        var k = EngagementKit.Start(settings: new PlatformSettings { Links = LinkMode.Record });
        // The icon address is empty because only the link matters here. The shared UI is needed
        // for the notice, as ToastText reads the toast from it.
        var window = k.MoreGamesWindow(EngagementKit.CrossPromotion(("Epsilon", "", link)), sharedUi: true);
        var entry = Assert.Single(k.Entries(window));
        k.H.Step();

        k.Tap(entry.SceneObject);

        Assert.Equal(notice, k.ToastText);
        // A refused link must not reach the opener at all, so the recorded list stays empty
        // whenever a notice is shown.
        Assert.Equal(notice == null ? new[] { link } : Array.Empty<string>(), k.Links);
    }

    [Fact]
    public void An_empty_list_builds_nothing_and_is_not_parsed_again()
    {
        var k = EngagementKit.Start();
        var window = k.MoreGamesWindow("{\"crossItems\":[]}");
        k.H.Step(5);

        // A valid list with no games still counts as configured; that is what stops it from being
        // parsed again.
        Assert.True(k.Promo.Configured);
        Assert.Empty(k.Promo.item.crossItems);
        Assert.Empty(k.Entries(window));
        // Still true because there was nothing to build, unlike after a list with games, where it
        // turns false.
        Assert.True(EngagementKit.Builder(window).start);
        Assert.True(window.SceneObject.GetComponentInChildren<EmptyListNote>()!.GetComponent<UiText>()!.Enabled);

        // A good list that arrives after the empty one must be ignored, since the controller is
        // already configured.
        RemoteConfigMain.instance!.moreGames = EngagementKit.CrossPromotion(("Late", "https://example.com/late.png", "https://example.com/late"));
        k.H.Step(5);
        Assert.Empty(k.Promo.item.crossItems);
        Assert.Empty(k.Entries(window));
    }

    [Fact]
    public void Text_that_does_not_parse_leaves_the_list_empty_is_logged_once_and_a_new_text_is_read()
    {
        var k = EngagementKit.Start();
        var window = k.MoreGamesWindow("{\"crossItems\": [ {\"game\": ");
        // The broken text stays in place for 30 frames, so a single logged error shows that the
        // same text is not parsed again on each one.
        k.H.Step(30);

        Assert.False(k.Promo.Configured);
        Assert.Empty(k.Entries(window));
        Assert.Equal(1, k.ErrorsContaining("Cross-promotion list not read"));

        // Failing to parse leaves the controller unconfigured, so a different text is still picked
        // up, here within two frames.
        RemoteConfigMain.instance!.moreGames = EngagementKit.CrossPromotion(("Epsilon", "https://example.com/e.png", "https://example.com/e"));
        k.H.Step(2);
        Assert.True(k.Promo.Configured);
        Assert.Equal("Epsilon", Assert.Single(k.Entries(window)).nameText!.Text);
    }

    [Fact]
    public void Offline_at_start_the_list_waits_and_is_built_as_soon_as_the_network_is_back()
    {
        var k = EngagementKit.Start(online: false);
        var window = k.MoreGamesWindow(EngagementKit.CrossPromotion(("Zeta", "https://example.com/z.png", "https://example.com/z")));
        k.H.Step(10);
        // The text is already present, but being offline holds back the parsing itself and not
        // only the icon downloads.
        Assert.False(k.Promo.Configured);
        Assert.Empty(k.Entries(window));

        k.H.Engine.Platform.ForcedReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        // One change of reachability is enough; nothing has to reopen the window or set the text
        // again. Only the name is checked, so the icon's download does not matter.
        k.H.Step(2);
        Assert.Equal("Zeta", Assert.Single(k.Entries(window)).nameText!.Text);
    }

    [Fact]
    public void Closing_the_window_before_the_icons_arrive_does_not_lose_them()
    {
        using var server = IconServer(new() { ["/slow.png"] = EngagementKit.Png(20, Color.White) }, together: 1);
        var k = EngagementKit.Start();
        var window = k.MoreGamesWindow(EngagementKit.CrossPromotion(("Eta", server.BaseUrl + "slow.png", "https://example.com/eta")));
        var entry = Assert.Single(k.Entries(window));
        window.Hide(false, null);

        // The window stays hidden until no download is in flight, so the picture arrives while its
        // entry is not showing. The entry must still take it up once the window is shown again.
        k.H.StepUntilReal(() => k.S.Pictures.InFlight == 0);
        window.Show(false, null);
        k.H.StepUntilReal(() => entry.IconSettled);

        Assert.Equal(20, entry.IconImage!.Sprite!.Texture.Width);
    }

    [Fact]
    public void The_menu_opens_the_window_whose_list_comes_from_the_remote_configuration_server()
    {
        var icon = EngagementKit.Png(12, Color.White);
        // Declared before the server because the handler captures it, and filled in once the
        // server has an address. The configuration is requested only after the menu starts, so the
        // handler sees the final value.
        string? baseUrl = null;
        using var server = new LoopbackServer(async (ctx, cancel) =>
        {
            byte[] body;
            if (ctx.Request.Url!.AbsolutePath == "/config.json")
            {
                // The list is itself JSON text stored as a string inside the configuration's JSON,
                // so it is serialised twice here and parsed in two stages by the game.
                var list = EngagementKit.CrossPromotion(("Theta", baseUrl + "t.png", "https://example.com/theta"), ("Iota", baseUrl + "i.png", "https://example.com/iota"));
                body = System.Text.Encoding.UTF8.GetBytes(System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object> { ["cross_promotion"] = list }));
            }
            else body = icon;
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body, cancel);
        });
        baseUrl = server.BaseUrl;
        var k = EngagementKit.Menu(new PlatformSettings { Links = LinkMode.Record, RemoteConfigUrl = server.BaseUrl + "config.json" });

        k.Tap(EngagementWindows.MoreGamesButtonName);
        var window = k.H.Find<MoreGameWindow>();
        Assert.True(window.Showing);
        // The count is checked first because All is true for an empty list, which would end the
        // wait before any entry exists.
        k.H.StepUntilReal(() => k.Entries(window).Count == 2 && k.Entries(window).All(e => e.IconSettled));

        Assert.Equal(new[] { "Theta", "Iota" }, k.Entries(window).Select(e => e.nameText!.Text));
        Assert.All(k.Entries(window), e => Assert.Equal(12, e.IconImage!.Sprite!.Texture.Width));
    }

    [Theory]
    [InlineData(false, true, EmptyListNote.NoneToShow)]
    [InlineData(false, false, EmptyListNote.NoneToShow)] // with no address set, the network is not what is missing
    [InlineData(true, true, EmptyListNote.NotLoaded)]
    [InlineData(true, false, EmptyListNote.Offline)]
    public void An_empty_window_says_why_it_is_empty(bool serverSet, bool online, string note)
    {
        // The server runs for every row, but its address is passed on only when serverSet is true.
        // It always answers 404, so the online row with an address ends as not loaded.
        using var server = new LoopbackServer((ctx, _) =>
        {
            ctx.Response.StatusCode = 404;
            return Task.CompletedTask;
        });
        var k = EngagementKit.Menu(new PlatformSettings { Links = LinkMode.Record, RemoteConfigUrl = serverSet ? server.BaseUrl + "config.json" : null }, online);
        // The note depends on how the fetch ended, so the window is opened only once the state has
        // left Waiting.
        k.H.StepUntilReal(() => RemoteConfigMain.instance!.State != RemoteValues.Waiting);

        k.Tap(EngagementWindows.MoreGamesButtonName);
        k.H.Step();

        var text = k.H.Object("EmptyNote").GetComponent<UiText>()!;
        Assert.True(text.Enabled);
        Assert.Equal(note, text.Text);
    }

    [Fact]
    public void A_press_on_the_menu_as_the_window_fades_out_reaches_the_menu_not_the_entry_fading_over_it()
    {
        var k = EngagementKit.Menu();
        // Five entries make the list long enough for one to lie over the play button, and empty
        // icon addresses keep downloads out of the test.
        RemoteConfigMain.instance!.moreGames = EngagementKit.CrossPromotion(
            [.. Enumerable.Range(1, 5).Select(n => ($"Game {n}", "", $"https://example.com/{n}"))]);
        k.Tap(EngagementWindows.MoreGamesButtonName);
        var window = k.H.Find<MoreGameWindow>();
        k.H.StepUntil(() => window.CurrentShowState == ShowState.Show && k.Entries(window).Count == 5);
        var play = k.H.Object("PlayButton");
        var over = k.H.Engine.Ui.HitTest(k.H.WidgetCentre(play))!.SceneObject;
        // Makes sure the case is real: with the window fully shown, a press on the play button's
        // centre hits an entry or its child. Without that overlap the rest would prove nothing.
        Assert.NotNull(over.GetComponent<MoreGames>() ?? over.Parent?.GetComponent<MoreGames>());

        k.Tap(k.H.Object(EngagementWindows.MoreGamesWindowName).Find("Card/CloseButton")!);
        k.H.Step(2);
        // Two frames after the close tap the window is still fading and still drawn over the menu,
        // which is the moment the press must pass through it.
        Assert.Equal(ShowState.HideAnimation, window.CurrentShowState);
        k.Tap(play);

        // No recorded link shows that the fading entry did not take the press, and the mode list
        // showing proves that the play button did.
        Assert.Empty(k.Links);
        Assert.True(k.H.Find<GameModePanel>().Showing);
    }
}
