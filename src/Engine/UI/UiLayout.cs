using System.Numerics;
using Tubeshift.Engine.Rendering;

namespace Tubeshift.Engine.UI;

/// <summary>Space kept free inside a layout's rectangle, in canvas units.</summary>
public readonly record struct UiPadding(float Left, float Top, float Right, float Bottom)
{
    public UiPadding(float all) : this(all, all, all, all) { }

    public static readonly UiPadding None = default;
}

/// <summary>
/// Arranges the active children of its object's rectangle, in child order, and can fit that rectangle's height
/// to them. It lays out after every frame's updates, so rectangles are settled before anything is drawn.
/// </summary>
public abstract class UiLayout : Component
{
    public UiPadding Padding { get; set; }

    /// <summary>When set, the rectangle's height follows its children (a scroll view's content, for example).</summary>
    public bool FitHeight { get; set; } = true;

    /// <summary>The height the children need, from the last layout pass.</summary>
    public float ContentHeight { get; private set; }

    /// <summary>Lays the children out now, without waiting for the end of the frame.</summary>
    public void Apply()
    {
        var rect = SceneObject.GetComponent<UiRect>();
        if (rect == null) return;
        float width = rect.LocalArea.Width;
        ContentHeight = Arrange(width);
        if (FitHeight) rect.SetHeight(ContentHeight);
    }

    /// <summary>Sets every laid-out child's rectangle and returns the height they take, padding included.</summary>
    protected abstract float Arrange(float width);

    protected internal override void LateUpdate() => Apply();

    protected internal override void OnDisable()
    {
        // Children go back to their own anchors once no layout owns them.
        for (int i = 0; i < SceneObject.ChildCount; i++)
        {
            var cr = SceneObject.GetChild(i).GetComponent<UiRect>();
            if (cr != null) cr.LayoutOverride = null;
        }
    }

    /// <summary>The rectangle of a child that takes part in the layout, or null.</summary>
    protected UiRect? LaidOutChild(int index)
    {
        var child = SceneObject.GetChild(index);
        if (!child.ActiveSelf || child.IsDestroyed) return null;
        return child.GetComponent<UiRect>();
    }

    protected static float Align(HAlign align, float free) => align switch
    {
        HAlign.Left => 0,
        HAlign.Right => free,
        _ => free * 0.5f,
    };
}

/// <summary>A grid of equal cells with a fixed number of columns, filled row by row (the level grid, the game list).</summary>
public sealed class UiGridLayout : UiLayout
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }

    public int Columns { get; set; } = 4;

    /// <summary>Where the block of columns sits when the rectangle is wider than it.</summary>
    public HAlign Alignment { get; set; } = HAlign.Left;

    /// <summary>How many rows the last layout pass filled.</summary>
    public int Rows { get; private set; }

    protected override float Arrange(float width)
    {
        int columns = Math.Max(1, Columns);
        var cell = CellSize;
        var spacing = Spacing;
        var pad = Padding;
        float block = columns * cell.X + (columns - 1) * spacing.X;
        float x0 = pad.Left + Align(Alignment, width - pad.Left - pad.Right - block);
        int n = 0;
        for (int i = 0; i < SceneObject.ChildCount; i++)
        {
            var cr = LaidOutChild(i);
            if (cr == null) continue;
            int col = n % columns, row = n / columns;
            cr.LayoutOverride = new RectF(x0 + col * (cell.X + spacing.X), pad.Top + row * (cell.Y + spacing.Y), cell.X, cell.Y);
            n++;
        }
        Rows = (n + columns - 1) / columns;
        return pad.Top + pad.Bottom + Rows * cell.Y + Math.Max(0, Rows - 1) * spacing.Y;
    }
}

/// <summary>
/// A column of children one under another. Each child keeps its own height (the height between its offsets,
/// or what its own layout needs); widths fill the rectangle unless <see cref="FillWidth"/> is off.
/// </summary>
public sealed class UiVerticalLayout : UiLayout
{
    public float Spacing { get; set; }

    public bool FillWidth { get; set; } = true;

    /// <summary>Where a child narrower than the rectangle sits when <see cref="FillWidth"/> is off.</summary>
    public HAlign Alignment { get; set; } = HAlign.Center;

    protected override float Arrange(float width)
    {
        var pad = Padding;
        float inner = width - pad.Left - pad.Right;
        float y = pad.Top;
        int n = 0;
        for (int i = 0; i < SceneObject.ChildCount; i++)
        {
            var cr = LaidOutChild(i);
            if (cr == null) continue;
            float w = FillWidth ? inner : cr.SizeDelta.X;
            float x = pad.Left + Align(Alignment, inner - w);
            if (n > 0) y += Spacing;
            cr.LayoutOverride = new RectF(x, y, w, Math.Max(0, cr.SizeDelta.Y));
            // A child with its own layout is laid out at its new width first, so its height is current.
            var own = cr.GetComponent<UiLayout>();
            if (own != null && own.Enabled && own.FitHeight)
            {
                own.Apply();
                cr.LayoutOverride = new RectF(x, y, w, Math.Max(0, cr.SizeDelta.Y));
            }
            y += cr.LayoutOverride.Value.Height;
            n++;
        }
        return y + pad.Bottom;
    }
}
