/*
 * Plays random frames through BackBufferTrust and compares what a simulated display shows with a
 * full repaint of the same frame. Run changes a list of items, gets the damage against the last
 * presented frame, and hands it to the trust, which works on the display through ReadMark, Paint
 * and WriteMark; Present then shows the buffer and alters it as the current Way demands. The frame
 * size, the random items and the reference rasteriser come from FrameDamageTests. PaintedInPlaces
 * tells the tests whether the trust dared a partial paint.
 */
using Tubeshift.Engine.Rendering;
using static Tubeshift.Engine.Tests.FrameDamageTests;

namespace Tubeshift.Engine.Tests;

/// <summary>
/// Frames painted in places through <see cref="BackBufferTrust"/> onto a simulated display that keeps its back
/// buffer, swaps two or three, or hands back garbage, and changes its way in mid-run, announced or not: whatever
/// it does, what reaches the screen is always the whole frame, and frames are painted in places again once the
/// display keeps its buffer again.
/// </summary>
public class BackBufferTrustTests
{
    /// <summary>
    /// The numeric value is added to a seed below, so reordering the members changes the random
    /// runs.
    /// </summary>
    public enum Way { Keeps, SwapsTwo, SwapsThree, Garbage }

    /// <summary>Buffers of colours (the reference rasteriser's) and alpha, presented as a display of the given way would.</summary>
    private sealed class SimulatedDisplay(Random rng) : IFrameTarget
    {
        /// <summary>
        /// Three buffers exist whatever the way, and _back is the one painted next. SwapsTwo uses
        /// only 0 and 1, and a _back of 2 left by SwapsThree goes to 0 at the first swap.
        /// </summary>
        private readonly (int[] Colour, byte[] Alpha)[] _buffers = [New(), New(), New()];
        private int _back;

        public Way Way = Way.Keeps;
        /// <summary>
        /// Has to be set before Paint, which draws from it without a null check.
        /// </summary>
        public DrawList? List;
        public int[] Screen = new int[W * H];
        /// <summary>
        /// Counts frames painted in places, not rectangles.
        /// </summary>
        public int PaintedInPlaces;

        private static (int[], byte[]) New() => (new int[W * H], new byte[W * H]);

        /// <summary>
        /// The mark sits in the alpha of the bottom row, from the left edge, so it never touches
        /// the colours that are compared. It must be no longer than W.
        /// </summary>
        private static int MarkAt(int i) => (H - 1) * W + i;

        /// <summary>
        /// Reads the buffer about to be painted: after a swap that is an older one, and after
        /// Garbage it holds random bytes.
        /// </summary>
        public void ReadMark(Span<byte> mark)
        {
            for (int i = 0; i < mark.Length; i++) mark[i] = _buffers[_back].Alpha[MarkAt(i)];
        }

        public void Paint(FrameDamage damage)
        {
            if (damage.Whole) PaintRegion(new RectI(0, 0, W, H));
            else
            {
                PaintedInPlaces++;
                foreach (var r in damage.Rects) PaintRegion(r);
            }
        }

        private void PaintRegion(RectI r)
        {
            var (colour, alpha) = _buffers[_back];
            FrameDamageTests.Paint(List!, colour, r);
            // Painting sets alpha to 255, so a rectangle that reaches the bottom row wipes the
            // mark bytes under it. A mark must therefore be written after the paint.
            for (int y = r.Y; y < r.Y + r.Height; y++) alpha.AsSpan(y * W + r.X, r.Width).Fill(255);
        }

        public void WriteMark(ReadOnlySpan<byte> mark)
        {
            for (int i = 0; i < mark.Length; i++) _buffers[_back].Alpha[MarkAt(i)] = mark[i];
        }

        public void Present()
        {
            // The copy comes before the switch, so the screen gets the frame just painted and only
            // the buffer for the next one is affected. Keeps needs no case: the same buffer stays
            // in place unchanged.
            _buffers[_back].Colour.CopyTo(Screen, 0);
            switch (Way)
            {
                case Way.SwapsTwo:
                    _back = _back == 0 ? 1 : 0;
                    break;
                case Way.SwapsThree:
                    _back = (_back + 1) % 3;
                    break;
                case Way.Garbage:
                    var (colour, alpha) = _buffers[_back];
                    for (int i = 0; i < colour.Length; i++) colour[i] = rng.Next();
                    rng.NextBytes(alpha);
                    break;
            }
        }
    }

    /// <summary>Plays frames as the host does (a still frame is neither painted nor presented) and checks every present against the whole frame.</summary>
    private sealed class Run
    {
        private readonly Random _rng;
        private readonly PresentedFrame _presented = new();
        private readonly FrameDamage _damage = new();
        private readonly RectGeometry _geometry = new();
        private List<Item> _items;
        public readonly SimulatedDisplay Display;
        public readonly BackBufferTrust Trust;
        public readonly List<string> Told = new();
        public int Presents;

        public Run(int seed)
        {
            _rng = new Random(seed);
            // The display has its own generator, so the numbers it draws for garbage do not alter
            // the sequence of frames.
            Display = new SimulatedDisplay(new Random(seed + 1));
            Trust = new BackBufferTrust(Told.Add);
            _items = RandomFrame(_rng);
            // A rectangle behind everything covers the whole screen. Nudges in Change pick from
            // index 1 up and so leave it where it is.
            _items.Insert(0, new Item(DrawKind.Rect, new RectF(0, 0, W, H), 0.05f));
        }

        /// <summary>
        /// Compare must see the previous presented frame, so Remember comes only after it, and only
        /// for frames that are painted. A partial paint over a stale buffer then shows up as a
        /// difference from the full repaint into a fresh array.
        /// </summary>
        public void Frames(int count, string stretch)
        {
            for (int f = 0; f < count; f++)
            {
                Change();
                var list = Build(_items);
                _presented.Compare(list, _geometry, _damage);
                // A still frame is skipped before the count, so Presents can be lower than the
                // number of frames asked for.
                if (_damage.IsEmpty) continue;
                Display.List = list;
                Trust.Paint(_damage, Display);
                _presented.Remember(list);
                Display.Present();
                Presents++;
                var whole = new int[W * H];
                FrameDamageTests.Paint(list, whole, new RectI(0, 0, W, H));
                Assert.True(whole.AsSpan().SequenceEqual(Display.Screen), $"{stretch}, frame {f}: the screen is not the whole frame");
            }
        }

        /// <summary>Mostly one small item nudged (a ball in flight), sometimes bigger edits, sometimes nothing.</summary>
        private void Change()
        {
            // One draw in ten leaves the frame alone, one makes a bigger edit on a copy of the
            // list, and eight try a nudge, which is dropped when the chosen item is not a
            // rectangle.
            int k = _rng.Next(10);
            if (k == 0) return;
            if (k == 1)
            {
                _items = Edit(_rng, [.. _items]);
                return;
            }
            int i = 1 + _rng.Next(_items.Count - 1);
            if (_items[i].Kind != DrawKind.Rect) return;
            var r = _items[i].Rect;
            // The upper bound of Next is exclusive, so each axis moves by -3 to 3; a draw of 0 on
            // both leaves the frame still.
            _items[i] = _items[i] with { Rect = new RectF(r.X + _rng.Next(-3, 4), r.Y + _rng.Next(-3, 4), r.Width, r.Height) };
        }
    }

    [Theory]
    [InlineData(Way.Keeps)]
    [InlineData(Way.SwapsTwo)]
    [InlineData(Way.SwapsThree)]
    [InlineData(Way.Garbage)]
    public void Each_way_of_presenting_shows_the_whole_frame_and_only_a_kept_buffer_is_painted_in_places(Way way)
    {
        var run = new Run(7 + (int)way);
        run.Display.Way = way;
        run.Frames(200, way.ToString());

        // Only a kept buffer may earn trust. More than half of its presents must be partial, which
        // leaves room for whole frames at the start and after big edits; the other ways must not
        // get a single partial paint in 200 frames.
        Assert.Equal(way == Way.Keeps, run.Trust.Keeps);
        if (way == Way.Keeps) Assert.True(run.Display.PaintedInPlaces > run.Presents / 2, $"{run.Display.PaintedInPlaces} of {run.Presents} frames in places");
        else Assert.Equal(0, run.Display.PaintedInPlaces);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_display_that_changes_its_way_in_mid_run_never_shows_a_stale_pixel(bool announced)
    {
        var run = new Run(announced ? 31 : 32);
        // Keeps stands before and after each other way, so every change starts from a display that
        // kept its buffer and is followed by a stretch in which trust must return.
        Way[] stretches = [Way.Keeps, Way.SwapsTwo, Way.Keeps, Way.SwapsThree, Way.Keeps, Way.Garbage, Way.Keeps];
        for (int s = 0; s < stretches.Length; s++)
        {
            run.Display.Way = stretches[s];
            // A change the host hears of (a resize, full screen) doubts at once; others only the mark can tell.
            if (announced) run.Trust.Doubt();
            // The counter runs over the whole test, so the difference gives this stretch alone.
            int before = run.Display.PaintedInPlaces;
            run.Frames(80, $"stretch {s} ({stretches[s]})");
            int inPlaces = run.Display.PaintedInPlaces - before;
            // Some of the 80 frames are whole while trust is being regained, so only 5 partial
            // ones are asked for.
            if (stretches[s] == Way.Keeps) Assert.True(inPlaces >= 5, $"stretch {s}: only {inPlaces} frames in places once the buffer is kept again");
        }
        Assert.Contains("Drawing: the display keeps the last frame, so a frame paints only where it changed.", run.Told);
        // Without Doubt, the loss has to be noticed from the mark itself, and this message shows
        // that it was.
        if (!announced) Assert.Contains(run.Told, l => l.StartsWith("Drawing: the back buffer no longer held the last frame", StringComparison.Ordinal));
    }

    /// <summary>
    /// With enabled false, even a 4x4 change on a display that keeps its buffer must not be painted
    /// in places: Paint returns false in all ten frames, and no mark is read, which spares the
    /// read-back altogether.
    /// </summary>
    [Fact]
    public void Whole_frames_only_reads_nothing_back()
    {
        var trust = new BackBufferTrust(_ => { }, enabled: false);
        var display = new SimulatedDisplay(new Random(1)) { List = Build([new(DrawKind.Rect, new RectF(0, 0, W, H), 0.3f)]) };
        var damage = new FrameDamage();
        for (int i = 0; i < 10; i++)
        {
            damage.Reset(W, H);
            damage.Add(new RectF(10, 10, 4, 4));
            Assert.False(trust.Paint(damage, display));
            display.Present();
        }
        Assert.Equal(0, trust.MarksRead);
        Assert.False(trust.Keeps);
    }
}
