/*
 * Collects what one frame draws into a flat, ordered list of commands. Renderer.Build empties the
 * one list it owns, copies the screen size and camera into it, then adds world sprites, the user
 * interface and the overlays in that order. Sprite renderers enter the Renderer as their
 * components awake and are sorted afresh on each build. The command array and both sort buffers
 * are kept between frames and grow by doubling, so a build allocates for them only when a frame
 * outgrows them.
 */
using System.Numerics;
using System.Text;

namespace Tubeshift.Engine.Rendering;

public enum DrawKind : byte { Sprite, Rect, Text, PushClip, PopClip }

public enum DrawSpace : byte { World, Screen }

public enum HAlign : byte { Left, Center, Right }

public enum VAlign : byte { Top, Middle, Bottom }

/// <summary>
/// One thing to draw. World sprites: <see cref="Position"/> is the pivot in world units, <see cref="Size"/> the
/// world size, <see cref="Pivot"/> a fraction from the bottom-left, <see cref="Rotation"/> counter-clockwise.
/// Screen items: <see cref="Rect"/> in pixels, origin top-left.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public DrawSpace Space;
    public Texture? Texture;
    public RectI Source;
    public Vector2 Position;
    public Vector2 Size;
    public Vector2 Pivot;
    /// <summary>
    /// Radians for world sprites, since EmitSprites takes it from Atan2.
    /// </summary>
    public float Rotation;
    public bool FlipX;
    public Color Color;
    public RectF Rect;
    public string? Text;
    /// <summary>
    /// AddText fills Text and leaves this null; a caller that wants a builder sets it through the
    /// reference Add returns.
    /// </summary>
    public StringBuilder? TextBuilder;
    public float FontSize;

    /// <summary>
    /// When above zero: the text may be drawn as small as this to fit its rectangle (larger text asked for, as
    /// long as it fits; never smaller than the size the layout was made for).
    /// </summary>
    public float MinFontSize;
    public HAlign HAlign;
    public VAlign VAlign;
    public bool Wrap;
    public bool Bold;
}

/// <summary>Everything one frame draws, in order: world sprites by sorting order, then the user interface.</summary>
public sealed class DrawList
{
    private DrawCommand[] _commands = new DrawCommand[1024];

    public int Count { get; private set; }
    /// <summary>
    /// Clear leaves the camera values alone, so in a frame without a camera they are still those of
    /// an earlier one; HasCamera tells the two cases apart.
    /// </summary>
    public Vector2 CameraPosition { get; internal set; }
    public float OrthographicSize { get; internal set; } = 5f;
    public Color ClearColor { get; internal set; } = Color.Black;
    public int ScreenWidth { get; internal set; }
    public int ScreenHeight { get; internal set; }
    public bool HasCamera { get; internal set; }

    public ref DrawCommand this[int index] => ref _commands[index];

    /// <summary>
    /// A view straight into the array: a later Add may move the commands to a larger array, and the
    /// next Build overwrites them.
    /// </summary>
    public ReadOnlySpan<DrawCommand> Commands => new(_commands, 0, Count);

    /// <summary>
    /// Only the count goes back to zero; old commands keep their textures and strings referenced
    /// until Add overwrites their slots.
    /// </summary>
    internal void Clear() => Count = 0;

    /// <summary>
    /// Fill the returned command before calling Add again: when the array is full, the next call
    /// copies it to a larger one, and writes through the older reference would no longer reach the
    /// list.
    /// </summary>
    public ref DrawCommand Add(DrawKind kind, DrawSpace space)
    {
        if (Count == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        ref var c = ref _commands[Count++];
        // The slot may hold a command from an earlier frame, so every field is reset; colour then
        // starts at white, because a default colour would be all zeros.
        c = default;
        c.Kind = kind;
        c.Space = space;
        c.Color = Color.White;
        return ref c;
    }

    public void AddScreenRect(RectF rect, Color color)
    {
        ref var c = ref Add(DrawKind.Rect, DrawSpace.Screen);
        c.Rect = rect;
        c.Color = color;
    }

    public void AddScreenSprite(Sprite sprite, RectF rect, Color color, float rotation = 0)
    {
        ref var c = ref Add(DrawKind.Sprite, DrawSpace.Screen);
        c.Texture = sprite.Texture;
        c.Source = sprite.Rect;
        c.Rect = rect;
        c.Color = color;
        c.Rotation = rotation;
    }

    public void AddText(string text, RectF rect, float fontSize, Color color, HAlign h = HAlign.Center, VAlign v = VAlign.Middle, bool wrap = false, bool bold = false, float minFontSize = 0)
    {
        ref var c = ref Add(DrawKind.Text, DrawSpace.Screen);
        c.MinFontSize = minFontSize;
        c.Text = text;
        c.Rect = rect;
        c.FontSize = fontSize;
        c.Color = color;
        c.HAlign = h;
        c.VAlign = v;
        c.Wrap = wrap;
        c.Bold = bold;
    }

    public void PushClip(RectF rect)
    {
        ref var c = ref Add(DrawKind.PushClip, DrawSpace.Screen);
        c.Rect = rect;
    }

    public void PopClip() => Add(DrawKind.PopClip, DrawSpace.Screen);

    /// <summary>World point to screen pixels with this frame's camera.</summary>
    public Vector2 WorldToScreen(Vector2 world)
    {
        // With a height of 960 and an orthographic size of 5, a unit is 960 / 10 = 96 pixels. On a
        // 540 wide screen with the camera at the origin, world (1, 1) lands on (366, 384): y is
        // subtracted because screen y grows downwards.
        float ppu = ScreenHeight / (2f * OrthographicSize);
        return new Vector2(ScreenWidth * 0.5f + (world.X - CameraPosition.X) * ppu, ScreenHeight * 0.5f - (world.Y - CameraPosition.Y) * ppu);
    }

    public float WorldUnitsToPixels => ScreenHeight / (2f * OrthographicSize);
}

/// <summary>Something drawn above the user interface (the ad network's banner and full-screen ads, for example).</summary>
public interface IOverlayDrawer
{
    void Draw(DrawList list, ScreenInfo screen);
}

/// <summary>Builds the draw list from sprite renderers, the user interface and overlays.</summary>
public sealed class Renderer
{
    private readonly GameEngine _engine;
    private readonly DrawList _list = new();
    private readonly List<SpriteRenderer> _sprites = new();
    private SpriteRenderer[] _sortItems = new SpriteRenderer[256];
    private long[] _sortKeys = new long[256];

    internal Renderer(GameEngine engine) => _engine = engine;

    public List<IOverlayDrawer> Overlays { get; } = new();

    /// <summary>
    /// The same instance Build fills and returns, so its contents change with the next Build.
    /// </summary>
    public DrawList Last => _list;

    internal void OnComponentAwake(Component c)
    {
        if (c is SpriteRenderer sr) _sprites.Add(sr);
    }

    internal void Compact() => _sprites.RemoveAll(static s => s.IsDestroyed);

    internal DrawList Build()
    {
        var list = _list;
        list.Clear();
        list.ScreenWidth = _engine.Screen.Width;
        list.ScreenHeight = _engine.Screen.Height;
        var cam = _engine.MainCamera;
        list.HasCamera = cam != null;
        if (cam != null)
        {
            var p = cam.Position;
            list.CameraPosition = new Vector2(p.X, p.Y);
            list.OrthographicSize = cam.OrthographicSize;
            list.ClearColor = cam.Background;
            EmitSprites(list);
        }
        _engine.Ui.Emit(list);
        for (int i = 0; i < Overlays.Count; i++) Overlays[i].Draw(list, _engine.Screen);
        return list;
    }

    private void EmitSprites(DrawList list)
    {
        int n = 0;
        for (int i = 0; i < _sprites.Count; i++)
        {
            var s = _sprites[i];
            // Renderers without a sprite are dropped here, which is what lets the second loop use
            // Sprite without a null check.
            if (s.Sprite == null || s.Color.a <= 0 || !s.IsActiveAndEnabled) continue;
            if (n == _sortItems.Length)
            {
                // Both buffers grow together, because Array.Sort moves the items along with their
                // keys.
                Array.Resize(ref _sortItems, n * 2);
                Array.Resize(ref _sortKeys, n * 2);
            }
            _sortItems[n] = s;
            // Sorting order fills the high 32 bits and the registration index the low ones, so
            // equal orders fall back to the index; Array.Sort is not stable and would not keep
            // ties in order itself. Order 2 with index 5 gives 8589934597, and order -1 with index
            // 5 gives -4294967291, which sorts before order 0. The uint cast keeps the low half
            // from spreading a sign into the high half.
            _sortKeys[n] = ((long)s.SortingOrder << 32) | (uint)s.RegistrationIndex;
            n++;
        }
        Array.Sort(_sortKeys, _sortItems, 0, n);
        for (int i = 0; i < n; i++)
        {
            var s = _sortItems[i];
            var sprite = s.Sprite!;
            var m = s.SceneObject.WorldMatrix;
            // The lengths of the matrix's first two rows are the world scale along each axis,
            // always positive, so mirroring has to be recovered separately.
            float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
            float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            // A negative determinant means the object is mirrored, and the flip is put on y
            // whichever axis caused it. A scale of (-2, 3) without rotation gives sx 2 and sy -3,
            // and Atan2 yields a half turn; together they equal the flip in x.
            if (m.M11 * m.M22 - m.M12 * m.M21 < 0) sy = -sy;
            var size = s.Size ?? sprite.WorldSize;
            ref var c = ref list.Add(DrawKind.Sprite, DrawSpace.World);
            c.Texture = sprite.Texture;
            c.Source = sprite.Rect;
            c.Position = new Vector2(m.M31, m.M32);
            c.Size = new Vector2(size.X * sx, size.Y * sy);
            c.Pivot = sprite.Pivot;
            c.Rotation = MathF.Atan2(m.M12, m.M11);
            c.FlipX = s.FlipX;
            c.Color = s.Color;
            // Lets go of the renderer, so the reused buffer does not keep a removed one alive.
            _sortItems[i] = null!;
        }
    }
}
