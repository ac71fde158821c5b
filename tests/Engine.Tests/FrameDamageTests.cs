/*
 * Checks that repainting only the damaged rectangles of a frame gives the same pixels as
 * repainting all of it. Build turns a list of items into a DrawList, PresentedFrame.Compare fills
 * a FrameDamage from the difference to the remembered frame, and Paint serves as the reference
 * rasteriser. PaintBoth joins these steps and hands back both pixel arrays, for hand-picked edits
 * of Board and for random ones. Compare must come before Remember, because a frame remembered
 * without its boxes forces the next one to be painted whole.
 */
using System.Numerics;
using System.Text;
using Tubeshift.Engine;
using Tubeshift.Engine.Rendering;

namespace Tubeshift.Engine.Tests;

/// <summary>
/// A frame painted only where it differs from the one on screen must come out exactly as if painted whole. The
/// frames here are solid rectangles on a small pixel grid, painted by a reference rasteriser, so "exactly" can
/// be checked pixel for pixel.
/// </summary>
public class FrameDamageTests
{
    internal const int W = 256, H = 160;

    /// <summary>Every item's box is its rectangle; a rectangle over the whole grid covers it.</summary>
    internal sealed class RectGeometry : IDrawGeometry
    {
        public RectF Box(DrawList list, int index) => list.Commands[index].Rect;

        public int LastCover(DrawList list)
        {
            // Stays -1 when nothing covers the grid. Later matches overwrite earlier ones, so the
            // result is the topmost cover, below which nothing can be seen.
            int cover = -1, depth = 0;
            var commands = list.Commands;
            for (int i = 0; i < commands.Length; i++)
            {
                var c = commands[i];
                // Depth tracks open clips: a rectangle drawn inside one may be cut, so it does not
                // count as a cover however large it is.
                if (c.Kind == DrawKind.PushClip) depth++;
                else if (c.Kind == DrawKind.PopClip) depth--;
                else if (depth == 0 && c.Kind == DrawKind.Rect && c.Rect.X <= 0 && c.Rect.Y <= 0 && c.Rect.Right >= list.ScreenWidth && c.Rect.Bottom >= list.ScreenHeight)
                    cover = i;
            }
            return cover;
        }
    }

    /// <summary>Paints the list into <paramref name="pixels"/> inside <paramref name="region"/>: each pixel takes the colour of the last item over it.</summary>
    internal static void Paint(DrawList list, int[] pixels, RectI region)
    {
        var commands = list.Commands;
        var clips = new Stack<RectF>();
        for (int y = region.Y; y < region.Y + region.Height; y++)
            for (int x = region.X; x < region.X + region.Width; x++)
            {
                // Zero means that no item covers the pixel.
                int colour = 0;
                clips.Clear();
                // Clips start afresh at the full grid for each pixel, since the whole command list
                // is replayed for it.
                var clip = new RectF(0, 0, W, H);
                foreach (var c in commands)
                {
                    switch (c.Kind)
                    {
                        case DrawKind.PushClip:
                            // The outer clip is saved before narrowing, so the matching pop
                            // restores it. In Board, the clip from x = 80 cuts the item spanning
                            // 70 to 110 down to 80 to 110.
                            clips.Push(clip);
                            clip = clip.Intersect(c.Rect);
                            break;
                        case DrawKind.PopClip:
                            clip = clips.Pop();
                            break;
                        default:
                            // Samples the pixel's centre, so a rectangle starting at x = 0.5
                            // paints pixel 0 and one starting at 0.75 does not.
                            float px = x + 0.5f, py = y + 0.5f;
                            if (Inside(c.Rect, px, py) && Inside(clip, px, py)) colour = ColourOf(c);
                            break;
                    }
                }
                pixels[y * W + x] = colour;
            }
    }

    /// <summary>
    /// Left and top edges are in, right and bottom edges out, so rectangles that touch share no
    /// pixel: x = 4 with width 10 takes pixels 4 to 13.
    /// </summary>
    private static bool Inside(RectF r, float x, float y) => x >= r.X && x < r.Right && y >= r.Y && y < r.Bottom;

    /// <summary>
    /// Text gets its colour from its current contents, so an edited text shows up as different
    /// pixels. The added 1 keeps even a black rectangle apart from the 0 of an unpainted pixel.
    /// </summary>
    private static int ColourOf(DrawCommand c) =>
        c.TextBuilder != null ? c.TextBuilder.ToString().GetHashCode() : (int)(c.Color.r * 1000) + 1;

    public sealed record Item(DrawKind Kind, RectF Rect, float Shade = 0.5f, StringBuilder? Text = null);

    internal static DrawList Build(IEnumerable<Item> items, Vector2 camera = default)
    {
        var list = new DrawList { ScreenWidth = W, ScreenHeight = H, CameraPosition = camera };
        foreach (var item in items)
        {
            switch (item.Kind)
            {
                case DrawKind.PushClip:
                    list.PushClip(item.Rect);
                    break;
                case DrawKind.PopClip:
                    list.PopClip();
                    break;
                case DrawKind.Text:
                    // The ref local points at the command stored in the list; with a plain local
                    // the two assignments below would change a copy.
                    ref var t = ref list.Add(DrawKind.Text, DrawSpace.Screen);
                    t.Rect = item.Rect;
                    t.TextBuilder = item.Text;
                    break;
                default:
                    list.AddScreenRect(item.Rect, new Color(item.Shade, 0, 0));
                    break;
            }
        }
        return list;
    }

    /// <summary>Presents <paramref name="before"/> whole, then <paramref name="after"/> through its damage; returns the damage.</summary>
    private static FrameDamage PaintBoth(List<Item> before, List<Item> after, out int[] partial, out int[] whole, Vector2 cameraAfter = default)
    {
        var geometry = new RectGeometry();
        var presented = new PresentedFrame();
        var damage = new FrameDamage();
        partial = new int[W * H];
        whole = new int[W * H];
        var first = Build(before);
        // Nothing has been remembered yet, so this must ask for a whole paint. It also supplies
        // the boxes that Remember keeps with the frame.
        presented.Compare(first, geometry, damage);
        Assert.True(damage.Whole, "the first frame is painted whole");
        Paint(first, partial, new RectI(0, 0, W, H));
        presented.Remember(first);

        var second = Build(after, cameraAfter);
        presented.Compare(second, geometry, damage);
        // The second frame is painted over the first one's pixels. A changed pixel that the damage
        // misses keeps its old colour and so differs from the whole paint.
        if (damage.Whole) Paint(second, partial, new RectI(0, 0, W, H));
        else
            foreach (var r in damage.Rects)
            {
                Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= W && r.Y + r.Height <= H, $"{r} lies in the window");
                Paint(second, partial, r);
            }
        Paint(second, whole, new RectI(0, 0, W, H));
        return damage;
    }

    /// <summary>
    /// The edits in Changes address these items by position: 0 is the backdrop, 1 and 2 the far
    /// corners, 3 to 5 a clip with its one item, 6 the ball. Inserting or reordering here changes
    /// what those edits do.
    /// </summary>
    private static List<Item> Board() =>
    [
        new(DrawKind.Rect, new RectF(0, 0, W, H), 0.1f),
        new(DrawKind.Rect, new RectF(4, 4, 10, 10), 0.2f),
        new(DrawKind.Rect, new RectF(230, 140, 10, 10), 0.3f),
        new(DrawKind.PushClip, new RectF(80, 30, 90, 100)),
        new(DrawKind.Rect, new RectF(70, 60, 40, 16), 0.4f),
        new(DrawKind.PopClip, default),
        new(DrawKind.Rect, new RectF(120, 90, 12, 12), 0.6f),
    ];

    /// <summary>
    /// The last value is the damage expected: none, small, whole, or any where only the pixels are
    /// compared. When a clip goes away its pop is removed before its push, so that the first
    /// removal does not shift the second index.
    /// </summary>
    public static TheoryData<string, Func<List<Item>, List<Item>>, string> Changes => new()
    {
        { "nothing", l => l, "none" },
        { "a ball moved a little", l => { l[6] = l[6] with { Rect = new RectF(121, 89, 12, 12) }; return l; }, "small" },
        { "two far corners changed colour", l => { l[1] = l[1] with { Shade = 0.7f }; l[2] = l[2] with { Shade = 0.8f }; return l; }, "small" },
        { "an item inside the clip moved", l => { l[4] = l[4] with { Rect = new RectF(75, 62, 40, 16) }; return l; }, "small" },
        { "a ball was lifted to the top of the list", l => { var b = l[1]; l.RemoveAt(1); l.Add(b with { Rect = new RectF(4, 1, 10, 10) }); return l; }, "any" },
        { "an item appeared", l => { l.Insert(3, new Item(DrawKind.Rect, new RectF(150, 50, 5, 5), 0.9f)); return l; }, "any" },
        { "an item went away", l => { l.RemoveAt(2); return l; }, "any" },
        { "a row scrolled into a clip as the scroll bar before it moved", l => { l[1] = l[1] with { Rect = new RectF(4, 6, 10, 10) }; l[4] = l[4] with { Rect = new RectF(70, 50, 40, 16) }; l.Insert(5, new Item(DrawKind.Rect, new RectF(90, 110, 30, 30), 0.7f)); return l; }, "small" },
        { "the clip moved", l => { l[3] = l[3] with { Rect = new RectF(78, 30, 90, 100) }; return l; }, "whole" },
        { "a clip went away", l => { l.RemoveAt(5); l.RemoveAt(3); return l; }, "whole" },
        { "a panel now covers everything", l => { l.Add(new Item(DrawKind.Rect, new RectF(0, 0, W, H), 0.95f)); return l; }, "whole" },
        { "only what the backdrop hides changed", l => { l.Insert(0, new Item(DrawKind.Rect, new RectF(3, 3, 9, 9), 0.9f)); return l; }, "none" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_painted_only_where_it_changed_is_the_whole_frame(string change, Func<List<Item>, List<Item>> apply, string expect)
    {
        // Board is called twice because the edits change their list in place; a shared list would
        // leave nothing to compare.
        var damage = PaintBoth(Board(), apply(Board()), out var partial, out var whole);

        Assert.True(whole.SequenceEqual(partial), change);
        switch (expect)
        {
            case "none":
                Assert.True(damage.IsEmpty, $"{change}: nothing to paint");
                break;
            case "whole":
                Assert.True(damage.Whole, $"{change}: everything to paint");
                break;
            case "small":
                Assert.False(damage.Whole, change);
                long area = 0;
                foreach (var r in damage.Rects) area += (long)r.Width * r.Height;
                // A quarter of the grid is 10240 pixels. One box around both far corners would
                // take 236 x 146 = 34456, so that case passes only if the two stay separate
                // rectangles.
                Assert.True(area < W * H / 4, $"{change}: {area} pixels painted");
                break;
        }
    }

    [Fact]
    public void Text_rebuilt_in_place_and_a_moved_camera_are_seen()
    {
        var score = new StringBuilder("12");
        // Both frames share one StringBuilder, so comparing references would find no change; the
        // text as it was when remembered has to be compared.
        List<Item> Frame() => [new(DrawKind.Rect, new RectF(0, 0, W, H), 0.1f), new(DrawKind.Text, new RectF(10, 10, 20, 8), Text: score)];
        var before = Frame();
        var after = Frame();
        var geometry = new RectGeometry();
        var presented = new PresentedFrame();
        var damage = new FrameDamage();
        var list = Build(before);
        presented.Compare(list, geometry, damage);
        presented.Remember(list);

        score.Append('3');
        presented.Compare(Build(after), geometry, damage);
        Assert.False(damage.IsEmpty || damage.Whole, "a text changed in place paints its own box");
        Assert.Contains(damage.Rects.ToArray(), r => r.X <= 10 && r.Y <= 10 && r.X + r.Width >= 30 && r.Y + r.Height >= 18);

        // The frame with "12" is still the remembered one, as the previous comparison was not
        // followed by Remember.
        presented.Compare(Build(after, camera: new Vector2(0, 1)), geometry, damage);
        Assert.True(damage.Whole, "a moved camera moves everything in the world");
    }

    [Fact]
    public void A_frame_remembered_without_its_boxes_or_forgotten_is_painted_whole_next()
    {
        var geometry = new RectGeometry();
        var presented = new PresentedFrame();
        var damage = new FrameDamage();
        presented.Remember(Build(Board()));
        presented.Compare(Build(Board()), geometry, damage);
        Assert.True(damage.Whole, "no boxes were known for the frame on screen");

        // The comparison just above has supplied the boxes, so remembering the same frame now lets
        // the next comparison find no change.
        presented.Remember(Build(Board()));
        presented.Compare(Build(Board()), geometry, damage);
        Assert.True(damage.IsEmpty);

        presented.Forget();
        presented.Compare(Build(Board()), geometry, damage);
        Assert.True(damage.Whole);
    }

    [Fact]
    public void Random_edits_of_random_frames_always_come_out_whole()
    {
        // The fixed seed repeats the same frames on each run, so a reported round can be
        // reproduced.
        var rng = new Random(2412);
        for (int round = 0; round < 200; round++)
        {
            var before = RandomFrame(rng);
            // Edit changes the list it is given, so it gets a copy; the items are never altered in
            // place and can be shared.
            var after = Edit(rng, [.. before]);
            PaintBoth(before, after, out var partial, out var whole);
            Assert.True(whole.SequenceEqual(partial), $"round {round}");
        }
    }

    [Fact]
    public void Far_apart_changes_stay_apart_and_many_of_them_are_joined()
    {
        var damage = new FrameDamage();
        damage.Reset(1000, 1000);
        damage.Add(new RectF(10, 10, 20, 20));
        damage.Add(new RectF(900, 900, 20, 20));
        Assert.Equal(2, damage.Count);

        // Overlaps the first box, which spans 10 to 30, so the two join into one reaching from 10
        // to 45 and the count stays at 2.
        damage.Add(new RectF(25, 25, 20, 20));
        Assert.Equal(2, damage.Count);
        Assert.Contains(damage.Rects.ToArray(), r => r.X <= 10 && r.X + r.Width >= 45);

        for (int i = 0; i < 10; i++) damage.Add(new RectF(100 * i, 500, 10, 10));
        Assert.InRange(damage.Count, 1, FrameDamage.MaxRects);
        var rects = damage.Rects.ToArray();
        for (int i = 0; i < rects.Length; i++)
            for (int j = i + 1; j < rects.Length; j++)
                Assert.False(rects[i].X < rects[j].X + rects[j].Width && rects[j].X < rects[i].X + rects[i].Width &&
                             rects[i].Y < rects[j].Y + rects[j].Height && rects[j].Y < rects[i].Y + rects[i].Height, "no pixel painted twice");

        // Covers 630000 of the window's 1000000 pixels, enough to give up on separate rectangles.
        damage.Add(new RectF(0, 0, 900, 700));
        Assert.True(damage.Whole, "most of the window is the whole window");
    }

    /// <summary>
    /// Yields at least one item and balanced clips, which Paint needs because popping an empty
    /// stack throws.
    /// </summary>
    internal static List<Item> RandomFrame(Random rng)
    {
        var items = new List<Item>();
        if (rng.Next(2) == 0) items.Add(new Item(DrawKind.Rect, new RectF(0, 0, W, H), 0.05f));
        int depth = 0;
        int n = rng.Next(1, 14);
        for (int i = 0; i < n; i++)
        {
            int k = rng.Next(10);
            if (k == 0) { items.Add(new Item(DrawKind.PushClip, RandomRect(rng))); depth++; }
            else if (k == 1 && depth > 0) { items.Add(new Item(DrawKind.PopClip, default)); depth--; }
            else items.Add(new Item(DrawKind.Rect, RandomRect(rng), rng.Next(1, 99) / 100f));
        }
        // Closes the clips still open after the last item.
        for (; depth > 0; depth--) items.Add(new Item(DrawKind.PopClip, default));
        return items;
    }

    /// <summary>
    /// Makes one to three edits, though one whose guard does not match the chosen item does
    /// nothing. Clips are never removed or moved, so they stay balanced, and the list never
    /// shrinks, so an index can always be drawn.
    /// </summary>
    internal static List<Item> Edit(Random rng, List<Item> items)
    {
        int edits = rng.Next(1, 4);
        for (int e = 0; e < edits; e++)
        {
            int i = rng.Next(items.Count);
            switch (rng.Next(5))
            {
                case 0 when items[i].Kind == DrawKind.Rect:
                    items[i] = items[i] with { Rect = RandomRect(rng) };
                    break;
                case 1 when items[i].Kind == DrawKind.Rect:
                    items[i] = items[i] with { Shade = rng.Next(1, 99) / 100f };
                    break;
                case 2:
                    items.Insert(i, new Item(DrawKind.Rect, RandomRect(rng), rng.Next(1, 99) / 100f));
                    break;
                case 3 when items[i].Kind == DrawKind.Rect && items.Count > 1:
                    var moved = items[i];
                    items.RemoveAt(i);
                    // The item is already out of the list, so Count + 1 allows each position
                    // including the end. The move can also carry it into or out of a clip.
                    items.Insert(rng.Next(items.Count + 1), moved);
                    break;
                case 4 when items[i].Kind == DrawKind.PushClip:
                    items[i] = items[i] with { Rect = RandomRect(rng) };
                    break;
            }
        }
        return items;
    }

    private static RectF RandomRect(Random rng)
    {
        // Rectangles may start up to 20 pixels outside the grid and run past its far edges, and x
        // takes quarter steps, to try clipping and rounding to pixels.
        float x = rng.Next(-20, W), y = rng.Next(-20, H);
        return new RectF(x + rng.Next(4) * 0.25f, y, rng.Next(1, 120), rng.Next(1, 80));
    }
}
