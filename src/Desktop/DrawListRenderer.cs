using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tubeshift.Engine.Rendering;
using EngineColor = Tubeshift.Engine.Color;
using EngineTexture = Tubeshift.Engine.Texture;

namespace Tubeshift.Desktop;

/// <summary>
/// Replays an engine draw list with one sprite batch: world sprites through the list's camera, screen items in
/// pixels, clip rectangles as scissor tests. It only reads the list; the game's state is never touched here.
/// </summary>
public sealed class DrawListRenderer : IDisposable
{
    private const int EvictAfterFrames = 600;

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly TextRenderer _text;
    private readonly Texture2D _white;
    private readonly RasterizerState _noClip = new() { CullMode = CullMode.None, ScissorTestEnable = false };
    private readonly RasterizerState _clip = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly Dictionary<int, Uploaded> _textures = new();
    private readonly List<int> _evictScratch = new();
    private readonly Stack<Rectangle> _clipStack = new();
    private uint[] _pixelScratch = new uint[64 * 64];

    private bool _inBatch;
    private SamplerState _sampler = SamplerState.LinearClamp;
    private bool _clipping;
    private long _frame;

    private sealed class Uploaded(Texture2D texture, int version)
    {
        public Texture2D Texture = texture;
        public int Version = version;
        public long LastUsed;
    }

    public DrawListRenderer(GraphicsDevice device, TextRenderer text)
    {
        _device = device;
        _text = text;
        _batch = new SpriteBatch(device);
        _white = new Texture2D(device, 1, 1);
        _white.SetData(new[] { Color.White });
    }

    public int UploadedTextureCount => _textures.Count;

    public void Render(DrawList list)
    {
        _frame++;
        var clear = list.ClearColor;
        _device.Clear(new Color(clear.r, clear.g, clear.b, 1f));
        _clipStack.Clear();
        _clipping = false;
        _device.ScissorRectangle = _device.Viewport.Bounds;
        float ppu = list.WorldUnitsToPixels;
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case DrawKind.Sprite:
                    if (c.Texture == null) break;
                    if (c.Space == DrawSpace.World) DrawWorldSprite(list, c, ppu);
                    else DrawScreenSprite(c);
                    break;
                case DrawKind.Rect:
                    Begin(_sampler);
                    _batch.Draw(_white, new Vector2(c.Rect.X, c.Rect.Y), null, Premultiply(c.Color), 0, Vector2.Zero,
                        new Vector2(c.Rect.Width, c.Rect.Height), SpriteEffects.None, 0);
                    break;
                case DrawKind.Text:
                    Begin(SamplerState.LinearClamp);
                    _text.Draw(_batch, c, Premultiply(c.Color));
                    break;
                case DrawKind.PushClip:
                    PushClip(c.Rect);
                    break;
                case DrawKind.PopClip:
                    PopClip();
                    break;
            }
        }
        End();
        if (_frame % EvictAfterFrames == 0) EvictUnused();
    }

    private void DrawWorldSprite(DrawList list, in DrawCommand c, float ppu)
    {
        var src = c.Source;
        if (src.Width <= 0 || src.Height <= 0) return;
        var tex = Get(c.Texture!);
        Begin(c.Texture!.Smooth ? SamplerState.LinearClamp : SamplerState.PointClamp);
        var screen = list.WorldToScreen(c.Position);
        bool flipH = c.FlipX ^ (c.Size.X < 0);
        bool flipV = c.Size.Y < 0;
        // Flips mirror the sprite about its pivot, so the pivot stays where the object is.
        float ox = (flipH ? 1 - c.Pivot.X : c.Pivot.X) * src.Width;
        float oy = (flipV ? c.Pivot.Y : 1 - c.Pivot.Y) * src.Height;
        var scale = new Vector2(MathF.Abs(c.Size.X) * ppu / src.Width, MathF.Abs(c.Size.Y) * ppu / src.Height);
        var effects = (flipH ? SpriteEffects.FlipHorizontally : 0) | (flipV ? SpriteEffects.FlipVertically : 0);
        // World angles turn counter-clockwise with y up; on the y-down screen the same turn is negative.
        _batch.Draw(tex, new Vector2(screen.X, screen.Y), new Rectangle(src.X, src.Y, src.Width, src.Height), Premultiply(c.Color),
            -c.Rotation, new Vector2(ox, oy), scale, effects, 0);
    }

    private void DrawScreenSprite(in DrawCommand c)
    {
        var src = c.Source;
        if (src.Width <= 0 || src.Height <= 0) return;
        var tex = Get(c.Texture!);
        Begin(c.Texture!.Smooth ? SamplerState.LinearClamp : SamplerState.PointClamp);
        var r = c.Rect;
        var scale = new Vector2(r.Width / src.Width, r.Height / src.Height);
        var effects = c.FlipX ? SpriteEffects.FlipHorizontally : SpriteEffects.None;
        var source = new Rectangle(src.X, src.Y, src.Width, src.Height);
        if (c.Rotation == 0)
            _batch.Draw(tex, new Vector2(r.X, r.Y), source, Premultiply(c.Color), 0, Vector2.Zero, scale, effects, 0);
        else
            _batch.Draw(tex, new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f), source, Premultiply(c.Color), -c.Rotation,
                new Vector2(src.Width * 0.5f, src.Height * 0.5f), scale, effects, 0);
    }

    private void PushClip(Tubeshift.Engine.RectF r)
    {
        var bounds = _device.Viewport.Bounds;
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
        else ApplyClip(_device.Viewport.Bounds, false);
    }

    private void ApplyClip(Rectangle rect, bool on)
    {
        // The scissor rectangle is read when the batch flushes, so the batch must end before it changes.
        End();
        _clipping = on;
        _device.ScissorRectangle = rect;
    }

    private void Begin(SamplerState sampler)
    {
        if (_inBatch && sampler == _sampler) return;
        End();
        _sampler = sampler;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, sampler, DepthStencilState.None, _clipping ? _clip : _noClip);
        _inBatch = true;
    }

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

    private Texture2D Get(EngineTexture t)
    {
        if (_textures.TryGetValue(t.Id, out var up))
        {
            if (up.Version != t.Version)
            {
                Upload(t, up.Texture);
                up.Version = t.Version;
            }
        }
        else
        {
            var tex = new Texture2D(_device, t.Width, t.Height, false, SurfaceFormat.Color);
            Upload(t, tex);
            up = new Uploaded(tex, t.Version);
            _textures.Add(t.Id, up);
        }
        up.LastUsed = _frame;
        return up.Texture;
    }

    private void Upload(EngineTexture t, Texture2D target)
    {
        var src = t.Pixels;
        if (_pixelScratch.Length < src.Length) _pixelScratch = new uint[src.Length];
        PremultiplyPixels(src, _pixelScratch);
        target.SetData(_pixelScratch, 0, src.Length);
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
        foreach (var kv in _textures)
            if (_frame - kv.Value.LastUsed >= EvictAfterFrames) _evictScratch.Add(kv.Key);
        foreach (var id in _evictScratch)
        {
            _textures[id].Texture.Dispose();
            _textures.Remove(id);
        }
    }

    public void Dispose()
    {
        End();
        foreach (var up in _textures.Values) up.Texture.Dispose();
        _textures.Clear();
        _white.Dispose();
        _batch.Dispose();
        _noClip.Dispose();
        _clip.Dispose();
    }
}
