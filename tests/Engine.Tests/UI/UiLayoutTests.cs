/*
 * Checks where grid and vertical list layouts put their children and how tall they make their own
 * rectangle. Most tests go through the Grid helper, which builds the tree and steps once so that
 * the rectangles can be read at once. After a later change to the tree, a test steps again before
 * it reads them, except where it disables the layout. The window is 1080 wide at scale 1, so
 * canvas units equal screen pixels.
 */
using System.Numerics;
using Tubeshift.Engine.Rendering;
using Tubeshift.Engine.UI;

namespace Tubeshift.Engine.Tests.UI;

public class UiLayoutTests
{
    /// <summary>
    /// The order is left, top, right, bottom, and the vertical sides differ so that mixing them up
    /// would show in the expected numbers.
    /// </summary>
    private static readonly UiPadding Pad = new(10, 40, 10, 20);

    /// <summary>A content rectangle hanging from the canvas top, laid out as four columns of 200 x 150 cells.</summary>
    private static (UiScene scene, UiNode content, List<UiNode> tiles) Grid(int count, HAlign alignment = HAlign.Left)
    {
        var scene = new UiScene();
        // The anchors give the node the full canvas width but no height; the grid supplies the
        // height, and the pivot at the top makes it grow downwards.
        var content = Ui.Panel(scene.Canvas, "Content").Rect(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, Vector2.Zero).Pivot(new Vector2(0.5f, 0))
            .Grid(new Vector2(200, 150), new Vector2(20, 30), 4, Pad, alignment);
        var tiles = new List<UiNode>();
        for (int i = 0; i < count; i++) tiles.Add(content.Child($"Tile{i}").Image(null, Color.White));
        scene.Step();
        return (scene, content, tiles);
    }

    /// <summary>
    /// Columns are 200 + 20 apart and rows 150 + 30. Index 9 is column 1 of row 2, so x = 10 + 220
    /// = 230 and y = 40 + 2 x 180 = 400.
    /// </summary>
    [Theory]
    [InlineData(0, 10f, 40f)]
    [InlineData(1, 230f, 40f)]
    [InlineData(3, 670f, 40f)]
    [InlineData(4, 10f, 220f)]
    [InlineData(9, 230f, 400f)]
    public void Four_column_grid_fills_rows_left_to_right(int index, float x, float y)
    {
        var (_, content, tiles) = Grid(10);

        UiScene.Equal(new RectF(x, y, 200, 150), tiles[index].UiRect.ScreenRect);
        // Three rows: top padding, three cells, two gaps, bottom padding.
        Assert.Equal(40 + 3 * 150 + 2 * 30 + 20, content.UiRect.ScreenRect.Height, 3);
    }

    [Fact]
    public void Centred_grid_puts_the_block_of_columns_in_the_middle()
    {
        var (_, _, tiles) = Grid(4, HAlign.Center);

        // 1080 wide less 20 padding leaves 1060 for a block of 4 x 200 + 3 x 20 = 860.
        Assert.Equal(110, tiles[0].UiRect.ScreenRect.X, 3);
        // The left padding of 10 plus half of the spare 200 gives 110, and columns follow every
        // 220.
        Assert.Equal(110 + 3 * 220, tiles[3].UiRect.ScreenRect.X, 3);
    }

    [Fact]
    public void Inactive_children_leave_no_gap_and_the_height_follows_the_children()
    {
        var (scene, content, tiles) = Grid(5);
        Assert.Equal(40 + 2 * 150 + 30 + 20, content.UiRect.ScreenRect.Height, 3);

        tiles[1].Active(false);
        scene.Step();

        // Tile 2 moves into the cell of the inactive tile 1, and tile 4 moves up to the end of the
        // first row, so the second row's height goes too.
        UiScene.Equal(new RectF(230, 40, 200, 150), tiles[2].UiRect.ScreenRect);
        UiScene.Equal(new RectF(670, 40, 200, 150), tiles[4].UiRect.ScreenRect);
        Assert.Equal(40 + 150 + 20, content.UiRect.ScreenRect.Height, 3);
    }

    [Fact]
    public void A_tile_copied_in_with_a_stray_local_position_still_lands_in_its_cell()
    {
        var (scene, _, tiles) = Grid(2);
        tiles[1].Object.LocalPosition = new Vector3(-123, 456, 0);
        scene.Step();

        UiScene.Equal(new RectF(230, 40, 200, 150), tiles[1].UiRect.ScreenRect);
        // The point is the middle of the second cell, so hit testing must agree with the corrected
        // rectangle and not with the stray position.
        Assert.Same(tiles[1].Get<UiImage>(), scene.Engine.Ui.HitTest(new Vector2(330, 115)));
    }

    [Fact]
    public void Empty_grid_is_as_tall_as_its_padding()
    {
        var (_, content, _) = Grid(0);
        // Only the top 40 and bottom 20 remain; no row means no gap either.
        Assert.Equal(60, content.UiRect.ScreenRect.Height, 3);
    }

    [Fact]
    public void Vertical_list_stacks_children_by_height_and_lays_a_nested_grid_out_first()
    {
        var scene = new UiScene();
        var list = Ui.Panel(scene.Canvas, "List").Rect(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, Vector2.Zero).Pivot(new Vector2(0.5f, 0))
            .VerticalList(10, new UiPadding(20, 30, 20, 40));
        // The list takes only the height of 100 from this rectangle; the width of zero is replaced
        // by the list's inner width, 1080 - 40 = 1040.
        var header = list.Child("Header").Rect(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0, 100));
        var grid = list.Child("Grid").Grid(new Vector2(100, 100), Vector2.Zero, 4);
        for (int i = 0; i < 5; i++) grid.Child($"Cell{i}");
        var footer = list.Child("Footer").Rect(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0, 50));
        scene.Step();

        UiScene.Equal(new RectF(20, 30, 1040, 100), header.UiRect.ScreenRect);
        // Five cells in four columns make two rows, 200 high. The list needs that height before it
        // can put the footer at 140 + 200 + 10 = 350.
        UiScene.Equal(new RectF(20, 140, 1040, 200), grid.UiRect.ScreenRect);
        UiScene.Equal(new RectF(20, 350, 1040, 50), footer.UiRect.ScreenRect);
        Assert.Equal(30 + 100 + 10 + 200 + 10 + 50 + 40, list.UiRect.ScreenRect.Height, 3);
    }

    [Fact]
    public void A_disabled_layout_hands_the_children_back_to_their_anchors()
    {
        var (scene, content, tiles) = Grid(2);
        tiles[1].Centered(Vector2.Zero, new Vector2(500, 500), new Vector2(10, 10));
        scene.Step();
        // While the grid is enabled it overrides the anchors just set, so the tile stays in the
        // second column.
        Assert.Equal(230, tiles[1].UiRect.ScreenRect.X, 3);

        // No step follows: reading ScreenRect must already reflect the anchors, a 10 x 10 box
        // centred on (500, 500).
        content.Get<UiGridLayout>().Enabled = false;

        UiScene.Equal(new RectF(495, 495, 10, 10), tiles[1].UiRect.ScreenRect);
    }
}
