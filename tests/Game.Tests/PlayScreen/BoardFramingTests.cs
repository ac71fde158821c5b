/*
 * Checks that the tubes and a ball lifted over them stay clear of both bars for several tube
 * counts and two screen sizes. It takes the bars' inner edges in screen pixels and projects each
 * tube's collider edges and lifted ball through the main camera to compare them. Screen Y grows
 * downwards, so a point is clear when its Y is at least the top bar's Bottom and at most the
 * bottom bar's Y.
 */
using Tubeshift.Content;
using Tubeshift.Core;
using Tubeshift.Engine.UI;

namespace Tubeshift.Game.Tests.PlayScreen;

/// <summary>The board stands in the band between the heads-up bars, whatever its number of rows.</summary>
public class BoardFramingTests
{
    [Theory]
    [InlineData(3, 540, 960)]
    [InlineData(4, 540, 960)]
    [InlineData(7, 540, 960)]
    [InlineData(10, 540, 960)]
    [InlineData(12, 540, 960)]
    [InlineData(13, 540, 960)]
    [InlineData(16, 540, 960)]
    [InlineData(7, 1080, 2400)]
    [InlineData(16, 1080, 2400)]
    public void Every_tube_and_a_lifted_ball_over_it_stand_between_the_bars(int tubes, int width, int height)
    {
        var k = PlayKit.Open(board: Board(tubes), width: width, height: height);
        k.H.Step();
        var top = k.H.Object("TopBar").GetComponent<UiRect>()!.ScreenRect.Bottom;
        var bottom = k.H.Object("BottomBar").GetComponent<UiRect>()!.ScreenRect.Y;
        var camera = k.H.Engine.MainCamera!;
        var (offset, size) = GameArt.TubeCollider;

        for (int i = 0; i < tubes; i++)
        {
            var tube = k.Board.Holders[i];
            var p = tube.Position;
            float glassTop = camera.WorldToScreenPoint(new(p.X, p.Y + offset.Y + size.Y / 2, 0)).Y;
            float glassBottom = camera.WorldToScreenPoint(new(p.X, p.Y + offset.Y - size.Y / 2, 0)).Y;
            // The radius is added so that the ball's upper edge is tested, not its centre.
            float hover = camera.WorldToScreenPoint(new(p.X, tube.PendingPoint.Y + tube._ballRadius, 0)).Y;
            Assert.True(hover >= top && glassTop >= top, $"tube {i}: its top ({glassTop}) or a lifted ball ({hover}) is under the top bar ({top})");
            Assert.True(glassBottom <= bottom, $"tube {i}: its foot ({glassBottom}) is under the bottom bar ({bottom})");
        }
    }

    /// <summary>A board of <paramref name="tubes"/> tubes, two of them empty.</summary>
    private static Level Board(int tubes)
    {
        var map = new List<LevelColumn>();
        // With 7 tubes, numbers 0 to 4 get four equal entries each and 5 and 6 stay empty.
        for (int i = 0; i < tubes; i++) map.Add(i < tubes - 2 ? new LevelColumn(i, i, i, i) : new LevelColumn());
        return new Level(9, map);
    }
}
