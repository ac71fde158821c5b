using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tubeshift.Engine.Rendering;
using EngineColor = Tubeshift.Engine.Color;
using EngineTexture = Tubeshift.Engine.Texture;
using RectF = Tubeshift.Engine.RectF;

namespace Tubeshift.Desktop;

/// <summary>
/// Replays an engine draw list with one sprite batch: world sprites through the list's camera, screen items in
/// pixels, clip rectangles as scissor tests. It only reads the list; the game's state is never touched here.
/// </summary>
/// <remarks>
/// Two shortcuts leave the picture exactly as it would be. Items that would land wholly outside the window or
/// the current clip are not sent at all: the scissor would discard every pixel of theirs anyway, and a software
/// rasteriser still pays to set each one up. And everything before the last opaque item that covers the whole
/// window is skipped, that item drawn without blending: full-screen panels stack (the menu, the mode list and the
/// level grid each lay a backdrop over the window), and under software GL every covered layer costs as much as a
/// visible one. Small pictures share atlas pages (<see cref="TextureAtlas"/>), so a board of balls in many
/// colours is one draw call rather than one per colour change.
/// <para>
/// A frame that differs from the one on screen in a few places is painted only there (<see cref="FrameDamage"/>),
/// each place under its own scissor, on top of the frame the back buffer still holds. Whether it still does is
/// proved again before every such frame by the mark the last frame left (<see cref="BackBufferTrust"/>); wherever
/// that is in doubt the frame is painted whole.
/// </para>
/// </remarks>
public sealed class DrawListRenderer : IDisposable, IDrawGeometry, IFrameTarget
{
    private const int EvictAfterFrames = 600;

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly TextRenderer _text;
    private readonly TextureAtlas _atlas;
    private readonly Texture2D _white;
    private readonly Rectangle _whiteSlot;
    private readonly RasterizerState _noClip = new() { CullMode = CullMode.None, ScissorTestEnable = false };
    private readonly RasterizerState _clip = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly Dictionary<int, Uploaded> _textures = new();
    private readonly List<int> _evictScratch = new();
    private readonly Stack<Rectangle> _clipStack = new();
    private uint[] _pixelScratch = new uint[1 << 14];

    private bool _inBatch;
    private SamplerState _sampler = SamplerState.LinearClamp;
    private BlendState _blend = BlendState.AlphaBlend;
    private bool _clipping;
    private Rectangle _visible;
    private long _frame;
    private Rectangle _base;
    private bool _baseClipped;
    private readonly BackBufferTrust _trust;
    private readonly Color[] _markPixels = new Color[BackBufferTrust.MarkPixels];
    private readonly GlCalls? _gl;

    /// <summary>
    /// Mesa's softpipe keeps the tiles it draws into in floating point and rounds one to the window's eight bits
    /// only when it leaves a cache of 50 tiles. A layer blended over a tile still cached meets a finer colour than
    /// over one already written back, and how much else a frame draws in between decides which: a frame painted in
    /// a few places draws less, so it came out a colour step off the whole frame. Handing each item over before
    /// the next (a flush writes the tiles back) makes every layer meet the same rounded colour in both.
    /// </summary>
    private readonly bool _roundEachItem;
    private Point _lastSize;

    // The frame being painted, for the painting calls the trust makes.
    private DrawList? _list;
    private float _ppu;
    private int _cover;
    private Rectangle _bounds;

    /// <summary>The mark goes into the alpha the window does not show; the picture's colours stay as painted.</summary>
    private readonly BlendState _markBlend = new()
    {
        ColorSourceBlend = Blend.One, ColorDestinationBlend = Blend.Zero,
        AlphaSourceBlend = Blend.One, AlphaDestinationBlend = Blend.Zero,
        ColorWriteChannels = ColorWriteChannels.Alpha,
    };

    /// <summary>Whether the display keeps the back buffer through a present: null while that is being found out.</summary>
    public bool? KeepsLastFrame => _trust.Keeps;

    private sealed class Uploaded(Texture2D texture, Rectangle slot, bool shared, int version, bool painted)
    {
        public readonly Texture2D Texture = texture;

        /// <summary>One of the game's own painted pictures: its pixels are let go once uploaded, so it is never evicted.</summary>
        public readonly bool Painted = painted;

        /// <summary>Where the picture lies in <see cref="Texture"/>: all of it, or its place on an atlas page.</summary>
        public readonly Rectangle Slot = slot;

        public readonly bool Shared = shared;
        public int Version = version;
        public long LastUsed;

        /// <summary>Every pixel has full alpha.</summary>
        public bool Opaque;
    }

    /// <param name="info">Where the finding about the back buffer is told.</param>
    public DrawListRenderer(GraphicsDevice device, TextRenderer text, Action<string> info, bool partial = true)
    {
        _trust = new BackBufferTrust(info, partial);
        _device = device;
        _gl = GlCalls.TryLoad();
        _roundEachItem = _gl != null && _gl.RendererName.Contains("softpipe", StringComparison.OrdinalIgnoreCase);
        _text = text;
        _batch = new SpriteBatch(device);
        _atlas = new TextureAtlas(device);
        // Solid rectangles take their white from the first atlas page, so they batch with the pictures around them.
        _atlas.TryPlace(1, 1, out _white, out _whiteSlot);
        _atlas.Write(_white, _whiteSlot, [uint.MaxValue]);
    }

    public int UploadedTextureCount => _textures.Count;

    /// <summary>
    /// Paints <paramref name="list"/>: only the rectangles of <paramref name="damage"/> when the back buffer proves
    /// to hold the frame before, else all of it (and <paramref name="damage"/> is made whole). Returns whether it
    /// was painted in places.
    /// </summary>
    public bool Render(DrawList list, FrameDamage damage)
    {
        _frame++;
        var bounds = _device.Viewport.Bounds;
        var size = new Point(bounds.Width, bounds.Height);
        bool sameSize = size == _lastSize && damage.Width == size.X && damage.Height == size.Y && size.X >= BackBufferTrust.MarkPixels;
        _lastSize = size;
        _list = list;
        _bounds = bounds;
        _ppu = list.WorldUnitsToPixels;
        _cover = LastCover(list, _ppu, bounds);
        bool inPlaces = _trust.Paint(damage, this, sameSize);
        _list = null;
        _device.ScissorRectangle = bounds;
        if (_frame % EvictAfterFrames == 0) EvictUnused();
        return inPlaces;
    }

    /// <summary>Something may have changed how the display swaps its buffers: whole frames until the mark proves it again.</summary>
    public void Doubt() => _trust.Doubt();

    void IFrameTarget.Paint(FrameDamage damage)
    {
        if (damage.Whole) Paint(_list!, _ppu, _cover, _bounds, scissor: false);
        else
            foreach (var r in damage.Rects)
                Paint(_list!, _ppu, _cover, new Rectangle(r.X, r.Y, r.Width, r.Height), scissor: true);
        End();
    }

    void IFrameTarget.ReadMark(Span<byte> mark)
    {
        if (_gl != null)
        {
            // Straight from GL: MonoGame's read allocates a row each time, and this runs every frame painted in places.
            Span<byte> rgba = stackalloc byte[4 * BackBufferTrust.MarkPixels];
            _gl.ReadBottomRow(mark.Length, rgba);
            for (int i = 0; i < mark.Length; i++) mark[i] = rgba[4 * i + 3];
            return;
        }
        _device.GetBackBufferData(new Rectangle(0, MarkRow, mark.Length, 1), _markPixels, 0, mark.Length);
        for (int i = 0; i < mark.Length; i++) mark[i] = _markPixels[i].A;
    }

    void IFrameTarget.WriteMark(ReadOnlySpan<byte> mark)
    {
        _clipping = false;
        Begin(SamplerState.PointClamp, _markBlend);
        for (int i = 0; i < mark.Length; i++)
            _batch.Draw(_white, new Vector2(i, MarkRow), _whiteSlot, new Color(0, 0, 0, (int)mark[i]));
        End();
    }

    /// <summary>Replays the list inside <paramref name="region"/>: from the last covering item on, or over the clear colour.</summary>
    private void Paint(DrawList list, float ppu, int cover, Rectangle region, bool scissor)
    {
        _clipStack.Clear();
        _base = region;
        _baseClipped = scissor;
        _clipping = scissor;
        _device.ScissorRectangle = region;
        _visible = region;
        if (cover < 0)
        {
            var clear = list.ClearColor;
            var solid = new Color(clear.r, clear.g, clear.b, 1f);
            if (!scissor) _device.Clear(solid);
            else
            {
                // MonoGame clears the whole viewport whatever the scissor says, so a region is cleared by painting it.
                Begin(SamplerState.PointClamp, BlendState.Opaque);
                _batch.Draw(_white, new Vector2(region.X, region.Y), _whiteSlot, solid, 0, Vector2.Zero,
                    new Vector2(region.Width, region.Height), SpriteEffects.None, 0);
            }
        }
        var commands = list.Commands;
        for (int i = Math.Max(cover, 0); i < commands.Length; i++)
        {
            if (_roundEachItem && _inBatch)
            {
                End();
                _gl!.Flush();
            }
            ref readonly var c = ref commands[i];
            var blend = i == cover ? BlendState.Opaque : BlendState.AlphaBlend;
            if (_heldTexts.Count > 0 && c.Kind is DrawKind.Sprite or DrawKind.Rect && MeetsHeldText(list, i)) DrawHeldTexts(list);
            switch (c.Kind)
            {
                case DrawKind.Sprite:
                    if (c.Texture == null) break;
                    if (c.Space == DrawSpace.World) DrawWorldSprite(list, c, ppu, blend);
                    else DrawScreenSprite(c, blend);
                    break;
                case DrawKind.Rect:
                    if (!Visible(c.Rect.X, c.Rect.Y, c.Rect.Right, c.Rect.Bottom)) break;
                    Begin(_sampler, blend);
                    _batch.Draw(_white, new Vector2(c.Rect.X, c.Rect.Y), _whiteSlot, Premultiply(c.Color), 0, Vector2.Zero,
                        new Vector2(c.Rect.Width, c.Rect.Height), SpriteEffects.None, 0);
                    break;
                case DrawKind.Text:
                    if (_roundEachItem) DrawText(c);
                    else HoldText(list, i);
                    break;
                case DrawKind.PushClip:
                    DrawHeldTexts(list);
                    PushClip(c.Rect);
                    break;
                case DrawKind.PopClip:
                    DrawHeldTexts(list);
                    PopClip();
                    break;
            }
        }
        DrawHeldTexts(list);
        End();
        if (_roundEachItem) _gl!.Flush();
    }

    private void DrawText(in DrawCommand c)
    {
        Begin(SamplerState.LinearClamp);
        _text.Draw(_batch, c, Premultiply(c.Color), _visible);
    }

    /// <summary>
    /// Texts draw from the font's glyph pages, pictures from the atlas, so a text between pictures (a number on
    /// each tile of the level grid) ends the batch twice. A text is held back instead, and drawn once an item
    /// that would overlap it comes, the clip changes or the list ends: items that share no pixel paint the same
    /// picture in either order, so the texts of a whole grid go in one batch after its tiles.
    /// </summary>
    private void HoldText(DrawList list, int index)
    {
        var box = Box(list, index);
        // Wholly outside what can still be drawn, it would paint nothing.
        if (!Visible(box.X, box.Y, box.Right, box.Bottom)) return;
        if (_heldTexts.Count == MaxHeldTexts) DrawHeldTexts(list);
        _heldTexts.Add(index);
        _heldBoxes[_heldTexts.Count - 1] = box;
        _heldUnion = _heldTexts.Count == 1 ? box : Union(_heldUnion, box);
    }

    private const int MaxHeldTexts = 128;
    private readonly List<int> _heldTexts = new(MaxHeldTexts);
    private readonly RectF[] _heldBoxes = new RectF[MaxHeldTexts];
    private RectF _heldUnion;

    /// <summary>Whether the item may paint a pixel a held text paints (boxes widened by a pixel for rounding).</summary>
    private bool MeetsHeldText(DrawList list, int index)
    {
        var box = Box(list, index);
        if (!Touch(box, _heldUnion)) return false;
        for (int k = 0; k < _heldTexts.Count; k++)
            if (Touch(box, _heldBoxes[k])) return true;
        return false;
    }

    private static bool Touch(RectF a, RectF b) =>
        a.X < b.Right + 1 && b.X < a.Right + 1 && a.Y < b.Bottom + 1 && b.Y < a.Bottom + 1;

    private static RectF Union(RectF a, RectF b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new RectF(x0, y0, MathF.Max(a.Right, b.Right) - x0, MathF.Max(a.Bottom, b.Bottom) - y0);
    }

    private void DrawHeldTexts(DrawList list)
    {
        if (_heldTexts.Count == 0) return;
        var commands = list.Commands;
        foreach (int i in _heldTexts) DrawText(commands[i]);
        _heldTexts.Clear();
    }

    /// <summary>
    /// The mark's row: the bottom one, which the read flips to the GL surface's own first row. While the window is
    /// being resized the surface can be smaller than the back buffer the device reports, and llvmpipe crashed
    /// reading a top-corner pixel that lay outside it; its first row always lies inside.
    /// </summary>
    private int MarkRow => Math.Max(0, _device.PresentationParameters.BackBufferHeight - 1);

    /// <inheritdoc/>
    public RectF Box(DrawList list, int index)
    {
        ref readonly var c = ref list.Commands[index];
        switch (c.Kind)
        {
            case DrawKind.Rect:
                return c.Rect;
            case DrawKind.Text:
                return _text.Box(c);
            case DrawKind.Sprite when c.Texture != null && c.Source.Width > 0 && c.Source.Height > 0:
                if (c.Space == DrawSpace.World)
                {
                    PlaceWorldSprite(list, c, list.WorldUnitsToPixels, out _, out _, out _, out _, out _, out var box);
                    return new RectF(box.X, box.Y, box.Width, box.Height);
                }
                if (c.Rotation == 0) return c.Rect;
                float half = 0.5f * MathF.Sqrt(c.Rect.Width * c.Rect.Width + c.Rect.Height * c.Rect.Height);
                return new RectF(c.Rect.X + c.Rect.Width * 0.5f - half, c.Rect.Y + c.Rect.Height * 0.5f - half, 2 * half, 2 * half);
            default:
                return default;
        }
    }

    /// <inheritdoc/>
    public int LastCover(DrawList list) =>
        LastCover(list, list.WorldUnitsToPixels, new Rectangle(0, 0, list.ScreenWidth, list.ScreenHeight));

    /// <summary>Where a world sprite lands on the screen (its pivot, origin and scale) and a box that holds it.</summary>
    private static void PlaceWorldSprite(DrawList list, in DrawCommand c, float ppu, out Vector2 screen, out Vector2 origin, out Vector2 scale,
        out bool flipH, out bool flipV, out RectangleF box)
    {
        var src = c.Source;
        var at = list.WorldToScreen(c.Position);
        screen = new Vector2(at.X, at.Y);
        flipH = c.FlipX ^ (c.Size.X < 0);
        flipV = c.Size.Y < 0;
        // Flips mirror the sprite about its pivot, so the pivot stays where the object is.
        float ox = (flipH ? 1 - c.Pivot.X : c.Pivot.X) * src.Width;
        float oy = (flipV ? c.Pivot.Y : 1 - c.Pivot.Y) * src.Height;
        origin = new Vector2(ox, oy);
        scale = new Vector2(MathF.Abs(c.Size.X) * ppu / src.Width, MathF.Abs(c.Size.Y) * ppu / src.Height);
        float left = -ox * scale.X, right = (src.Width - ox) * scale.X, top = -oy * scale.Y, bottom = (src.Height - oy) * scale.Y;
        if (c.Rotation != 0)
        {
            // Turned about the pivot, the quad stays within the circle through its farthest corner.
            float dx = MathF.Max(-left, right), dy = MathF.Max(-top, bottom);
            float r = MathF.Sqrt(dx * dx + dy * dy);
            left = top = -r;
            right = bottom = r;
        }
        box = new RectangleF(screen.X + left, screen.Y + top, right - left, bottom - top);
    }

    /// <summary>A box in screen pixels; MonoGame's own rectangle is whole pixels only.</summary>
    private readonly record struct RectangleF(float X, float Y, float Width, float Height)
    {
        public float Right => X + Width;
        public float Bottom => Y + Height;
    }

    private void DrawWorldSprite(DrawList list, in DrawCommand c, float ppu, BlendState blend)
    {
        var src = c.Source;
        if (src.Width <= 0 || src.Height <= 0) return;
        PlaceWorldSprite(list, c, ppu, out var screen, out var origin, out var scale, out bool flipH, out bool flipV, out var box);
        if (!Visible(box.X, box.Y, box.Right, box.Bottom)) return;
        var up = Get(c.Texture!);
        Begin(c.Texture!.Smooth ? SamplerState.LinearClamp : SamplerState.PointClamp, blend);
        var effects = (flipH ? SpriteEffects.FlipHorizontally : 0) | (flipV ? SpriteEffects.FlipVertically : 0);
        var source = new Rectangle(up.Slot.X + src.X, up.Slot.Y + src.Y, src.Width, src.Height);
        // World angles turn counter-clockwise with y up; on the y-down screen the same turn is negative.
        _batch.Draw(up.Texture, screen, source, Premultiply(c.Color), -c.Rotation, origin, scale, effects, 0);
    }

    private void DrawScreenSprite(in DrawCommand c, BlendState blend)
    {
        var src = c.Source;
        if (src.Width <= 0 || src.Height <= 0) return;
        var r = c.Rect;
        if (c.Rotation == 0)
        {
            if (!Visible(r.X, r.Y, r.Right, r.Bottom)) return;
        }
        else
        {
            float half = 0.5f * MathF.Sqrt(r.Width * r.Width + r.Height * r.Height);
            float cx = r.X + r.Width * 0.5f, cy = r.Y + r.Height * 0.5f;
            if (!Visible(cx - half, cy - half, cx + half, cy + half)) return;
        }
        var up = Get(c.Texture!);
        var tex = up.Texture;
        Begin(c.Texture!.Smooth ? SamplerState.LinearClamp : SamplerState.PointClamp, blend);
        var scale = new Vector2(r.Width / src.Width, r.Height / src.Height);
        var effects = c.FlipX ? SpriteEffects.FlipHorizontally : SpriteEffects.None;
        var source = new Rectangle(up.Slot.X + src.X, up.Slot.Y + src.Y, src.Width, src.Height);
        if (c.Rotation == 0)
            _batch.Draw(tex, new Vector2(r.X, r.Y), source, Premultiply(c.Color), 0, Vector2.Zero, scale, effects, 0);
        else
            _batch.Draw(tex, new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f), source, Premultiply(c.Color), -c.Rotation,
                new Vector2(src.Width * 0.5f, src.Height * 0.5f), scale, effects, 0);
    }

    private void PushClip(Tubeshift.Engine.RectF r)
    {
        var bounds = _base;
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.Right), y1 = (int)MathF.Ceiling(r.Bottom);
        var rect = new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        var outer = _clipStack.Count > 0 ? _clipStack.Peek() : bounds;
        rect = Rectangle.Intersect(rect, outer);
        _clipStack.Push(rect);
        ApplyClip(rect, true);
    }

    private void PopClip()
    {
        if (_clipStack.Count == 0) return;
        _clipStack.Pop();
        if (_clipStack.Count > 0) ApplyClip(_clipStack.Peek(), true);
        else ApplyClip(_base, _baseClipped);
    }

    private void ApplyClip(Rectangle rect, bool on)
    {
        // The scissor rectangle is read when the batch flushes, so the batch must end before it changes.
        End();
        _clipping = on;
        _device.ScissorRectangle = rect;
        _visible = rect;
    }

    /// <summary>Whether a screen box (pixels) reaches into the area that can still be drawn; a pixel of slack covers rounding.</summary>
    private bool Visible(float x0, float y0, float x1, float y1) => IsVisible(_visible, x0, y0, x1, y1);

    public static bool IsVisible(Rectangle visible, float x0, float y0, float x1, float y1) =>
        visible.Width > 0 && visible.Height > 0 &&
        MathF.Max(x0, x1) > visible.Left - 1 && MathF.Min(x0, x1) < visible.Right + 1 &&
        MathF.Max(y0, y1) > visible.Top - 1 && MathF.Min(y0, y1) < visible.Bottom + 1;

    private void Begin(SamplerState sampler) => Begin(sampler, BlendState.AlphaBlend);

    private void Begin(SamplerState sampler, BlendState blend)
    {
        if (_inBatch && sampler == _sampler && blend == _blend) return;
        End();
        _sampler = sampler;
        _blend = blend;
        _batch.Begin(SpriteSortMode.Deferred, blend, sampler, DepthStencilState.None, _clipping ? _clip : _noClip);
        _inBatch = true;
    }

    /// <summary>
    /// The index of the last item, outside every clip, that paints the whole window with opaque pixels (a full
    /// rectangle of solid colour, or an unturned picture without transparency), or -1.
    /// </summary>
    private int LastCover(DrawList list, float ppu, Rectangle bounds)
    {
        var commands = list.Commands;
        int depth = 0, cover = -1;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case DrawKind.PushClip:
                    depth++;
                    break;
                case DrawKind.PopClip:
                    if (depth > 0) depth--;
                    break;
                case DrawKind.Rect:
                    if (depth == 0 && c.Color.a >= 1f && Covers(bounds, c.Rect.X, c.Rect.Y, c.Rect.Right, c.Rect.Bottom)) cover = i;
                    break;
                case DrawKind.Sprite:
                    if (depth > 0 || c.Color.a < 1f || c.Rotation != 0 || c.Texture == null || c.Source.Width <= 0 || c.Source.Height <= 0) break;
                    if (!_textures.TryGetValue(c.Texture.Id, out var up) || up.Version != c.Texture.Version || !up.Opaque) break;
                    if (c.Space == DrawSpace.Screen)
                    {
                        if (Covers(bounds, c.Rect.X, c.Rect.Y, c.Rect.Right, c.Rect.Bottom)) cover = i;
                    }
                    else
                    {
                        PlaceWorldSprite(list, c, ppu, out _, out _, out _, out _, out _, out var box);
                        if (Covers(bounds, box.X, box.Y, box.Right, box.Bottom)) cover = i;
                    }
                    break;
            }
        }
        return cover;
    }

    private static bool Covers(Rectangle bounds, float x0, float y0, float x1, float y1) =>
        x0 <= bounds.Left && y0 <= bounds.Top && x1 >= bounds.Right && y1 >= bounds.Bottom;

    private void End()
    {
        if (!_inBatch) return;
        _batch.End();
        _inBatch = false;
    }

    /// <summary>Straight colour to the premultiplied form the blend state expects.</summary>
    public static Color Premultiply(EngineColor c)
    {
        float a = Math.Clamp(c.a, 0f, 1f);
        return new Color(c.r * a, c.g * a, c.b * a, a);
    }

    private Uploaded Get(EngineTexture t)
    {
        if (_textures.TryGetValue(t.Id, out var up))
        {
            if (up.Version != t.Version)
            {
                up.Opaque = Upload(t, up);
                up.Version = t.Version;
            }
        }
        else
        {
            up = _atlas.TryPlace(t.Width, t.Height, out var page, out var slot)
                ? new Uploaded(page, slot, shared: true, t.Version, t.Repaintable)
                : new Uploaded(new Texture2D(_device, t.Width, t.Height, false, SurfaceFormat.Color), new Rectangle(0, 0, t.Width, t.Height), shared: false, t.Version, t.Repaintable);
            Add(t, up);
        }
        up.LastUsed = _frame;
        return up;
    }

    private void Add(EngineTexture t, Uploaded up)
    {
        up.Opaque = Upload(t, up);
        // The GPU copy is what is drawn from now on; a painted picture's own pixels would be a second copy for good.
        bool held = t.HoldsPixels;
        t.ReleasePixels();
        if (held && !t.HoldsPixels) _released += 4L * t.Width * t.Height;
        _textures.Add(t.Id, up);
    }

    private long _released;

    /// <summary>
    /// Whether the pixels let go since this last answered yes add up to <paramref name="atLeast"/> bytes: they are
    /// garbage the collector has not looked at yet.
    /// </summary>
    public bool TakeReleased(long atLeast)
    {
        if (_released < atLeast) return false;
        _released = 0;
        return true;
    }

    /// <summary>
    /// Uploads pictures a coming scene will draw where an open atlas page still has room (it opens none for them),
    /// and pictures too big for a page to textures of their own: their pixels need not wait on the heap, and
    /// that scene's first frame has less to upload.
    /// </summary>
    public void UploadAhead(IEnumerable<EngineTexture> pictures)
    {
        foreach (var t in pictures)
        {
            if (_textures.ContainsKey(t.Id)) continue;
            if (_atlas.TryPlace(t.Width, t.Height, out var page, out var slot, mayOpen: false))
                Add(t, new Uploaded(page, slot, shared: true, t.Version, t.Repaintable) { LastUsed = _frame });
            else if (!TextureAtlas.Fits(t.Width, t.Height))
                Add(t, new Uploaded(new Texture2D(_device, t.Width, t.Height, false, SurfaceFormat.Color), new Rectangle(0, 0, t.Width, t.Height), shared: false, t.Version, t.Repaintable) { LastUsed = _frame });
        }
    }

    /// <summary>Sends the picture's pixels to its texture; returns whether every one is opaque.</summary>
    private bool Upload(EngineTexture t, Uploaded target)
    {
        var src = t.Pixels;
        if (target.Shared) _atlas.Write(target.Texture, target.Slot, src);
        else
        {
            if (_pixelScratch.Length < t.Width) _pixelScratch = new uint[t.Width];
            TextureAtlas.WritePremultiplied(target.Texture, target.Slot, src, 0, _pixelScratch);
        }
        for (int i = 0; i < src.Length; i++)
            if (src[i] >> 24 != 255) return false;
        return true;
    }

    /// <summary>Straight RGBA (bytes R, G, B, A) to premultiplied, in the same byte order the GPU texture uses.</summary>
    public static void PremultiplyPixels(ReadOnlySpan<uint> source, Span<uint> target)
    {
        for (int i = 0; i < source.Length; i++)
        {
            uint p = source[i];
            uint a = p >> 24;
            if (a == 255) { target[i] = p; continue; }
            uint r = ((p & 0xFF) * a + 127) / 255;
            uint g = (((p >> 8) & 0xFF) * a + 127) / 255;
            uint b = (((p >> 16) & 0xFF) * a + 127) / 255;
            target[i] = r | (g << 8) | (b << 16) | (a << 24);
        }
    }

    private void EvictUnused()
    {
        _evictScratch.Clear();
        // Atlas places are kept: they are small, and a picture shown again finds its place still filled. Painted
        // pictures are kept too: their pixels are gone, and painting one again would stall a frame.
        foreach (var kv in _textures)
            if (!kv.Value.Shared && !kv.Value.Painted && _frame - kv.Value.LastUsed >= EvictAfterFrames) _evictScratch.Add(kv.Key);
        foreach (var id in _evictScratch)
        {
            _textures[id].Texture.Dispose();
            _textures.Remove(id);
        }
    }

    public void Dispose()
    {
        End();
        foreach (var up in _textures.Values)
            if (!up.Shared) up.Texture.Dispose();
        _textures.Clear();
        _atlas.Dispose();
        _batch.Dispose();
        _noClip.Dispose();
        _clip.Dispose();
        _markBlend.Dispose();
    }
}
