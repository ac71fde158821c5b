/*
 * Checks where BoardLayout places the tubes, how much the camera shows and how many rows a board
 * gets in a given band. Most tests call the layout functions directly with a fixed spacing and
 * board position and compare the results with numbers worked out here; one opens a real board to
 * see that the level manager uses the same results. Positions come back as one flat list, row by
 * row from the top, so the tests walk it with a running index. World y grows upward.
 */
using System.Numerics;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.Testing;

namespace Tubeshift.Game.Tests.Core;

public class BoardLayoutTests
{
    /// <summary>
    /// A spacing other than 1 and a board away from the origin make a forgotten scale or offset
    /// show up as a wrong position.
    /// </summary>
    private const float D = 1.5f;
    private static readonly Vector2 P = new(2f, 3f);

    private static (List<Vector2> points, float width, Harness h) Layout(int n, int screenW = 540, int screenH = 960)
    {
        // Created before the layout runs, because the three-row layouts write a log line that the
        // caller then looks up in this harness.
        var h = new Harness();
        var points = BoardLayout.Positions(n, D, P, screenW, screenH, out float width);
        return (points, width, h);
    }

    /// <summary>x relative to the board's position, in units of the tube spacing.</summary>
    private static float[] Xs(List<Vector2> points, int from, int count)
    {
        var xs = new float[count];
        // Takes the board's offset and the spacing back out: x = -0.25 becomes (-0.25 - 2) / 1.5 =
        // -1.5. Rounding to two decimals lets the results be compared exactly with literals such
        // as -1.33.
        for (int i = 0; i < count; i++) xs[i] = MathF.Round((points[from + i].X - P.X) / D, 2);
        return xs;
    }

    [Fact]
    public void No_tubes_give_no_positions_and_a_width_of_four_spacings()
    {
        var (points, width, _) = Layout(0);
        Assert.Empty(points);
        // Even an empty board reports a width, 4 * 1.5 = 6, the same as for four tubes.
        Assert.Equal(4 * D, width);
    }

    [Fact]
    public void Four_tubes_stand_in_one_row_one_unit_below_the_board()
    {
        var (points, width, _) = Layout(4);
        Assert.Equal(new[] { -1.5f, -0.5f, 0.5f, 1.5f }, Xs(points, 0, 4));
        Assert.All(points, p => Assert.Equal(P.Y - 1f, p.Y));
        Assert.Equal(4 * D, width);
    }

    [Theory]
    [InlineData(5, new[] { -0.5f, 0.5f }, new[] { -1f, 0f, 1f })]
    [InlineData(12, new[] { -2.5f, -1.5f, -0.5f, 0.5f, 1.5f, 2.5f }, new[] { -2.5f, -1.5f, -0.5f, 0.5f, 1.5f, 2.5f })]
    public void Five_to_twelve_tubes_stand_in_two_centred_rows_the_extra_one_below(int n, float[] top, float[] bottom)
    {
        var (points, width, _) = Layout(n);
        Assert.Equal(n, points.Count);
        Assert.Equal(top, Xs(points, 0, top.Length));
        Assert.Equal(bottom, Xs(points, top.Length, bottom.Length));
        // The height in world units of a view seven spacings wide on a 540 by 960 screen, about
        // 18.67. The top row is then expected at 3 + 1.56 - 1 = 3.56 and the bottom one at 3 -
        // 3.11 - 1 = -1.11.
        float h = 7 * D * 960f / 540f;
        Assert.All(points.GetRange(0, top.Length), p => Assert.Equal(P.Y + h / 12f - 1f, p.Y, 4));
        Assert.All(points.GetRange(top.Length, bottom.Length), p => Assert.Equal(P.Y - h / 6f - 1f, p.Y, 4));
        Assert.Equal(7 * D, width);
    }

    /// <summary>
    /// Each case gives, for the top, middle and bottom row in turn, the number of tubes and the x
    /// of the first and last one in spacings from the board's position, then the line expected in
    /// the log. The counts add up to n: 13 is 5 + 4 + 4. Several rows are off centre, as -1.33 to
    /// 1.67 shows, so these numbers can't be derived from the count alone.
    /// </summary>
    [Theory]
    [InlineData(13, 5, -2f, 2f, 4, -1.33f, 1.67f, 4, -1.4f, 1.6f, "10.4, 13")]
    [InlineData(14, 5, -2f, 2f, 4, -1.33f, 1.67f, 5, -1.9f, 2.1f, "10.9, 14")]
    [InlineData(15, 6, -2.33f, 2.67f, 5, -1.92f, 2.08f, 4, -1.5f, 1.5f, "12.5, 15")]
    [InlineData(16, 6, -2.33f, 2.67f, 5, -1.92f, 2.08f, 5, -1.9f, 2.1f, "12.9, 16")]
    [InlineData(17, 6, -2.33f, 2.67f, 5, -1.92f, 2.08f, 6, -2.5f, 2.5f, "13.5, 17")]
    [InlineData(18, 6, -2.67f, 2.33f, 6, -2.67f, 2.33f, 6, -2.6f, 2.4f, "14.6, 18")]
    [InlineData(19, 6, -2.67f, 2.33f, 6, -2.67f, 2.33f, 7, -3f, 3f, "15, 19")]
    public void Thirteen_to_nineteen_tubes_use_three_rows_with_tuned_offsets(
        int n, int c1, float a1, float b1, int c2, float a2, float b2, int c3, float a3, float b3, string logLine)
    {
        var (points, width, h) = Layout(n);
        Assert.Equal(n, points.Count);
        float height = 7 * D * 960f / 540f;
        // With a height of 18.67 the rows are expected at about 5.2, 0.5 and -4.13. The gaps
        // differ, 4.7 and 4.63, so the rows can't be checked with a single pitch.
        float[] rowY = [P.Y + D * height * 0.9f / 6f - 2f, P.Y - 2.5f, P.Y - 2f - D * height * 1.1f / 6f];
        int at = 0;
        foreach (var (count, first, last, y) in new[] { (c1, a1, b1, rowY[0]), (c2, a2, b2, rowY[1]), (c3, a3, b3, rowY[2]) })
        {
            var xs = Xs(points, at, count);
            // Compares the two ends of the row; the tubes between them are checked for height and
            // number only.
            Assert.Equal((first, last), (xs[0], xs[^1]));
            Assert.All(points.GetRange(at, count), p => Assert.Equal(y, p.Y, 4));
            at += count;
        }
        Assert.Equal(7 * D, width);
        Assert.Equal(1, h.Log.Count(logLine));
    }

    [Fact]
    public void A_taller_screen_spreads_the_rows_further_and_frames_a_larger_view()
    {
        var (wide, width, _) = Layout(8, 540, 960);
        var (tall, _, _) = Layout(8, 540, 1200);
        // Index 0 is in the top row and 7 in the bottom one, so the difference is the spread
        // between the rows.
        Assert.True(tall[0].Y - tall[7].Y > wide[0].Y - wide[7].Y);
        // The same width goes into both calls, which leaves the screen's height as the one thing
        // that differs.
        Assert.True(BoardLayout.OrthographicSize(width, 8, 540, 1200) > BoardLayout.OrthographicSize(width, 8, 540, 960));
    }

    /// <summary>
    /// The share changes in steps, at 5, 11 and 13 tubes, and within a step the count makes no
    /// difference.
    /// </summary>
    [Theory]
    [InlineData(3, 4.16f)]
    [InlineData(4, 4.16f)]
    [InlineData(5, 5.012f)]
    [InlineData(10, 5.012f)]
    [InlineData(11, 6.86f)]
    [InlineData(12, 6.86f)]
    [InlineData(13, 7.28f)]
    public void The_camera_shows_the_same_share_of_the_width_whatever_the_screen_shape(int n, float spacingsVisible)
    {
        foreach (var (w, hgt) in new[] { (540, 960), (1080, 2400), (800, 800) })
        {
            var (_, width, _) = Layout(n, w, hgt);
            float ortho = BoardLayout.OrthographicSize(width, n, w, hgt);
            // Orthographic size is half the height of the view, so the width is twice that times
            // the aspect ratio. Four tubes should show 4.16 * 1.5 = 6.24 units, which on 540 by
            // 960 means a size of about 5.55.
            float visibleWidth = 2f * ortho * w / hgt;
            Assert.Equal(spacingsVisible, visibleWidth / D, 3);
        }
    }

    [Fact]
    public void The_level_manager_lays_out_its_board_and_frames_its_camera()
    {
        // Four filled tubes and two empty ones: the trailing commas count, which makes the six
        // used below.
        var b = PlayBoard.Open(PlayBoard.Level(1, "0011,1100,0101,1010,,"));
        var m = b.Manager;
        var expected = m.PositionsForHolders(6, out float width);
        for (int i = 0; i < 6; i++) Assert.Equal(expected[i], PlayBoard.Xy(b.Tube(i).Position));
        Assert.Equal(BoardLayout.OrthographicSize(width, 6, Screen.Width, Screen.Height), m._camera!.OrthographicSize);
    }

    // ---------------- rows in wide windows ----------------

    [Theory]
    [InlineData(8, 1, new[] { 8 })]
    [InlineData(8, 2, new[] { 4, 4 })]
    [InlineData(10, 3, new[] { 3, 3, 4 })]
    [InlineData(11, 4, new[] { 2, 3, 3, 3 })]
    [InlineData(3, 5, new[] { 1, 1, 1 })] // never more rows than tubes
    [InlineData(5, 0, new[] { 5 })] // nor fewer than one
    public void Rows_stand_centred_one_pitch_apart_first_at_the_top_the_lower_ones_taking_the_extra_tubes(int count, int rows, int[] perRow)
    {
        const float pitch = 4.3f;
        var points = BoardLayout.RowPositions(count, rows, D, pitch, P);

        Assert.Equal(count, points.Count);
        int at = 0;
        // With three rows the factor runs 1, 0, -1, so their heights are 4.3 above the board's
        // position, level with it and 4.3 below.
        for (int r = 0; r < perRow.Length; r++)
        {
            var row = points.GetRange(at, perRow[r]);
            at += perRow[r];
            // Every row on the board's centre line, the rows as a whole centred on it too.
            float y = P.Y + ((perRow.Length - 1) * 0.5f - r) * pitch;
            Assert.All(row, p => Assert.Equal(y, p.Y, 4));
            Assert.Equal(P.X, row.Average(p => p.X), 4);
            // Starts at the second tube, so a row of one has no gap to check and rests on the
            // average above.
            for (int i = 1; i < row.Count; i++) Assert.Equal(D, row[i].X - row[i - 1].X, 4);
        }
    }

    /// <summary>Tube spacing 1, tubes 0.8 wide, rows 3.5 high and 4.3 apart: a row of n tubes is n - 0.2 wide.</summary>
    [Theory]
    [InlineData("a wide short band", 8, 1600, 400, 1)]
    [InlineData("a square band: one row and two show the board equally, fewer rows win", 8, 800, 800, 1)]
    [InlineData("two rows only 2 % larger: a near tie, one row", 8, 800, 816, 1)]
    [InlineData("two rows 5 % larger", 8, 800, 840, 2)]
    [InlineData("a portrait band", 8, 600, 800, 2)]
    [InlineData("a tall narrow band", 8, 300, 1200, 3)]
    [InlineData("five tubes in a narrow band: rows of 1, 2, 2 beat rows of 2, 3", 5, 150, 700, 3)]
    [InlineData("a very tall band stops at the most rows", 20, 100, 4000, BoardLayout.MostRows)]
    [InlineData("a single tube", 1, 100, 4000, 1)]
    public void The_rows_chosen_show_the_board_largest_in_its_band(string band, int count, float width, float height, int rows)
    {
        // Worked by scale, the smaller of band width over board width and band height over board
        // height. Eight tubes in 800 by 800 give 800 / 7.8 = 102.6 both for one row and for two,
        // which are 3.8 wide and 7.8 high, so one row wins. At a height of 840 two rows reach
        // 107.7 and are chosen. The band's description is the failure message.
        Assert.True(BoardLayout.BestRows(count, 1f, 0.8f, 3.5f, 4.3f, width, height) == rows, band);
    }
}
