/*
 * Opens the menu scene in windows of different sizes and measures where the tiles, the viewport
 * and the scroll bar of the level grid land on screen. Tests build their engine with Menu, then
 * call Open to tap through to the grid of one mode and let it settle before anything is read.
 * Rectangles are screen pixels with Y growing downwards, so they are divided by the canvas scale
 * factor where a limit is in layout units. A scroll value of 1 is the first row and 0 is the last.
 */
using System.Numerics;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.Testing;
using Tubeshift.Engine.UI;
using Tubeshift.Persistence;
using Tubeshift.UI;

namespace Tubeshift.Game.Tests.Screens;

/// <summary>The level grid in windows of every shape: its columns, its scroll bar, its scroll and the keys and wheel that move it.</summary>
public class LevelGridWindowShapeTests
{
    /// <summary>
    /// At 4 columns this leaves a last row of 2 tiles (37 * 4 = 148), at 10 columns it fills 15
    /// rows exactly, so partial and full last rows both occur.
    /// </summary>
    private const int Levels = 150;

    /// <summary>
    /// The level counts are installed before the menu scene opens, and the progress is recorded
    /// before a test opens the grid, because the grid picks its opening scroll from the completed
    /// levels.
    /// </summary>
    private static Harness Menu(int width, int height, params (GameMode Mode, int Completed)[] progress)
    {
        var h = new Harness(new EngineOptions { ScreenWidth = width, ScreenHeight = height });
        Tubeshift.GameSetup.Install(h.Engine);
        ScreenKit.LevelCounts(Levels, Levels, Levels)(h.Engine);
        h.Open(Tubeshift.Scenes.MenuScene.Name);
        foreach (var (mode, completed) in progress) ResourceManager.CompleteLevel(mode, completed);
        return h;
    }

    /// <summary>
    /// Works from the first menu screen and from the mode panel: Play is tapped only if the mode
    /// panel is not up yet, so a test can leave one grid and open another. The mode's name forms
    /// the button's name, as in "EasyButton".
    /// </summary>
    private static LevelsPanel Open(Harness h, GameMode mode)
    {
        var directory = h.Directory();
        if (!directory.GameModePanel.Showing)
        {
            h.TapWidget(h.Object("PlayButton").GetComponent<UiButton>()!);
            h.Settle(directory.GameModePanel);
        }
        h.TapWidget(h.Object(mode + "Button").GetComponent<UiButton>()!);
        h.Settle(directory.LevelsPanel);
        h.Step(2);
        return directory.LevelsPanel;
    }

    /// <summary>
    /// The parent of the content is the fixed window through which the scrolled tiles are seen, so
    /// its rectangle stays put while the tile rectangles move.
    /// </summary>
    private static RectF Viewport(LevelsPanel grid) => grid._content!.SceneObject.Parent!.GetComponent<UiRect>()!.ScreenRect;

    /// <summary>
    /// Levels count from 1 and tiles from 0, so level 1 is _tiles[0].
    /// </summary>
    private static RectF TileRect(LevelsPanel grid, int no) => grid._tiles[no - 1].GetComponent<UiRect>()!.ScreenRect;

    /// <summary>
    /// The whole height of the tile must be inside the viewport, give or take half a pixel for
    /// rounding. The horizontal position is not looked at.
    /// </summary>
    private static bool InView(LevelsPanel grid, int no)
    {
        var port = Viewport(grid);
        var r = TileRect(grid, no);
        return r.Y >= port.Y - 0.5f && r.Bottom <= port.Bottom + 0.5f;
    }

    [Theory]
    [InlineData(540, 960, 4)]
    [InlineData(720, 960, 4)] // portrait, wider than a phone
    [InlineData(800, 600, 9)]
    [InlineData(1000, 1000, 6)]
    [InlineData(1280, 720, 10)]
    [InlineData(1920, 1040, 10)]
    [InlineData(2560, 1080, 10)]
    public void Columns_follow_the_window_and_the_scroll_bar_stands_beside_the_grid(int width, int height, int columns)
    {
        var h = Menu(width, height);
        var grid = Open(h, GameMode.Easy);

        Assert.Equal(columns, grid._content!.Columns);
        // Reading order: level k + 1 right of level k within a row, the next row starting under the first tile.
        var first = TileRect(grid, 1);
        Assert.Equal(first.Y, TileRect(grid, columns).Y, 1);
        Assert.True(TileRect(grid, columns).X > first.X);
        Assert.Equal(first.X, TileRect(grid, columns + 1).X, 1);
        Assert.True(TileRect(grid, columns + 1).Y > first.Bottom);
        var port = Viewport(grid);
        var row = new RectF(first.X, first.Y, TileRect(grid, columns).Right - first.X, first.Height);
        Assert.True(row.X >= port.X && row.Right <= port.Right + 1, "the row should fit the viewport");
        var bar = grid.scroll!.GetComponent<UiRect>()!.ScreenRect;
        float scale = h.Engine.FindFirst<Canvas>()!.ScaleFactor;
        float gap = bar.X - row.Right;
        // The gap is taken back to layout units, so one limit of 90 serves every window size.
        Assert.InRange(gap / scale, 0f, 90f);
        Assert.True(bar.Right <= width, "the bar should stay in the window");
        // The grid stands in the middle of the window.
        Assert.Equal(width / 2f, (row.X + row.Right) / 2f, width * 0.05f);
    }

    [Fact]
    public void A_portrait_phone_window_keeps_the_phone_grid_rectangles()
    {
        var h = Menu(540, 960);
        var grid = Open(h, GameMode.Easy);
        var port = grid._content!.SceneObject.Parent!.GetComponent<UiRect>()!;
        var bar = grid.scroll!.GetComponent<UiRect>()!;
        Assert.Equal((new Vector2(0, 0), new Vector2(1, 1), new Vector2(40, 300), new Vector2(-70, -180)), (port.AnchorMin, port.AnchorMax, port.OffsetMin, port.OffsetMax));
        // Both bar anchors have x = 1, so its offsets count from the right edge: -44 to -24 makes
        // it 20 units wide. Its vertical offsets, 300 and -180, equal those of the viewport.
        Assert.Equal((new Vector2(1, 0), new Vector2(1, 1), new Vector2(-44, 300), new Vector2(-24, -180)), (bar.AnchorMin, bar.AnchorMax, bar.OffsetMin, bar.OffsetMax));
    }

    [Theory]
    [InlineData(540, 960, 0)]
    [InlineData(540, 960, 6)]
    [InlineData(540, 960, 100)]
    [InlineData(540, 960, 140)]
    [InlineData(540, 960, 149)]
    [InlineData(540, 960, 150)]
    [InlineData(1280, 720, 0)]
    [InlineData(1280, 720, 75)]
    [InlineData(1280, 720, 145)]
    [InlineData(2560, 1080, 149)]
    [InlineData(800, 600, 120)]
    public void The_grid_opens_inside_its_rows_with_the_next_level_in_view(int width, int height, int completed)
    {
        var h = Menu(width, height, (GameMode.Easy, completed));
        var grid = Open(h, GameMode.Easy);

        Assert.InRange(grid.scroll!.Value, 0f, 1f);
        // With 149 levels completed the next is 150; with all 150 completed there is no level 151,
        // so the last one must be in view instead.
        int next = Math.Min(completed + 1, Levels);
        Assert.True(InView(grid, next), $"level {next} should be in view");
        // Without progress the grid must rest at its very top, with the first tile exactly one top
        // padding below the viewport's edge. The padding is in layout units and needs the scale to
        // become pixels.
        if (completed == 0) Assert.Equal(Viewport(grid).Y + grid._content!.Padding.Top * h.Engine.FindFirst<Canvas>()!.ScaleFactor, TileRect(grid, 1).Y, 1);
    }

    [Fact]
    public void Each_mode_scrolls_to_its_own_next_level()
    {
        var h = Menu(540, 960, (GameMode.Easy, 120), (GameMode.Normal, 40));
        var grid = Open(h, GameMode.Easy);
        Assert.True(InView(grid, 121));
        grid.Exit();
        h.Settle(grid, ShowState.Hide);

        Open(h, GameMode.Hard);
        // The same panel serves all modes. Hard has no progress, so it must start at the top
        // although Easy had just left the grid far down.
        Assert.Equal(1f, grid.scroll!.Value);
        Assert.True(InView(grid, 1));
        grid.Exit();
        h.Settle(grid, ShowState.Hide);

        Open(h, GameMode.Normal);
        Assert.True(InView(grid, 41));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1040)]
    public void A_wheel_notch_moves_one_row_and_never_past_the_first_or_last(int width, int height)
    {
        var h = Menu(width, height, (GameMode.Easy, 60));
        var grid = Open(h, GameMode.Easy);
        float scale = h.Engine.FindFirst<Canvas>()!.ScaleFactor;
        // The pitch of a row is its tile height plus the spacing, read as the distance from the
        // first tile of row one to the first tile of row two.
        float pitch = (TileRect(grid, grid._content!.Columns + 1).Y - TileRect(grid, 1).Y) / scale;
        var at = Viewport(grid).Center;
        float before = TileRect(grid, 1).Y;

        h.Engine.Input.QueuePointerMove(at);
        h.Engine.Input.QueueScroll(-1);
        h.Step(2);
        // A negative notch scrolls down, which moves the tiles up, so the earlier Y minus the
        // later one is positive.
        Assert.Equal(pitch, (before - TileRect(grid, 1).Y) / scale, 1);

        // Far past either end: the grid stops at its first and last rows, over the bar as over the tiles.
        for (int i = 0; i < 80; i++) { h.Engine.Input.QueueScroll(5); h.Step(); }
        Assert.Equal(1f, grid.scroll!.Value);
        var bar = grid.scroll.GetComponent<UiRect>()!.ScreenRect.Center;
        h.Engine.Input.QueuePointerMove(bar);
        for (int i = 0; i < 80; i++) { h.Engine.Input.QueueScroll(-5); h.Step(); }
        Assert.Equal(0f, grid.scroll.Value);
        Assert.True(InView(grid, Levels));
    }

    [Fact]
    public void Home_End_and_the_page_keys_scroll_the_grid_but_not_under_a_dialog()
    {
        var h = Menu(1280, 720, (GameMode.Easy, 30));
        var grid = Open(h, GameMode.Easy);

        h.PressKey(Key.End);
        h.Step();
        Assert.Equal(0f, grid.scroll!.Value);
        h.PressKey(Key.Home);
        h.Step();
        Assert.Equal(1f, grid.scroll.Value);
        h.PressKey(Key.PageDown);
        h.Step();
        float paged = grid.scroll.Value;
        // One page from the top must land strictly between the ends, otherwise the PageUp check
        // below could not show a movement.
        Assert.InRange(paged, 0.01f, 0.99f);
        h.PressKey(Key.PageUp);
        h.Step();
        Assert.True(grid.scroll.Value > paged);

        h.Dialog().ShowAsInfo("Title", "Message", null);
        h.Step(30);
        // PageUp left the value above the paged one, hence above 0. An End key that got past the
        // dialog would bring it to 0 and be noticed.
        float value = grid.scroll.Value;
        h.PressKey(Key.End);
        h.Step();
        Assert.Equal(value, grid.scroll.Value);
    }

    [Fact]
    public void A_resize_re_forms_the_grid_and_keeps_the_next_level_in_view()
    {
        var h = Menu(540, 960, (GameMode.Easy, 90));
        var grid = Open(h, GameMode.Easy);
        Assert.True(InView(grid, 91));

        h.Resize(1920, 1040);
        h.Step(3);
        // Level 91 starts row 10 at 10 columns but sits in row 23 at 4 columns, so keeping it in
        // view takes a new scroll value after each resize.
        Assert.Equal(10, grid._content!.Columns);
        Assert.True(InView(grid, 91));

        h.Resize(540, 960);
        h.Step(3);
        Assert.Equal(4, grid._content.Columns);
        Assert.True(InView(grid, 91));
    }

    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(540, 960, true)]
    [InlineData(800, 600, false)]
    [InlineData(800, 600, true)]
    [InlineData(1280, 720, true)]
    [InlineData(1920, 1040, true)]
    public void A_locked_tile_keeps_its_lock_clear_of_its_number(int width, int height, bool larger)
    {
        var h = Menu(width, height, (GameMode.Easy, 5));
        PlayerSettings.LargerText = larger;
        var grid = Open(h, GameMode.Easy);
        float scale = h.Engine.FindFirst<Canvas>()!.ScaleFactor;
        // With 5 levels completed the next is 6, so these are all locked. They cover numbers of
        // one, two and three digits, whose widths differ.
        foreach (int no in new[] { 8, 12, 21, 109, 118, 150 })
        {
            var tile = grid._tiles[no - 1];
            Assert.True(tile.MViewModel.Locked);
            var number = tile._txt!;
            var ink = Layout.LayoutProbe.InkBox(number, number.GetComponent<UiRect>()!.ScreenRect, scale, h.Engine.Ui.TextScale);
            var lockBox = tile.image!.GetComponent<UiRect>()!.ScreenRect;
            // Two boxes overlap only if they do so on both axes. The comparisons are strict, so
            // boxes that merely touch still count as clear.
            Assert.False(ink.Y < lockBox.Bottom && lockBox.Y < ink.Bottom && ink.X < lockBox.Right && lockBox.X < ink.Right,
                $"level {no}: the lock {lockBox} should stand clear of the number {ink}");
        }
    }
}
