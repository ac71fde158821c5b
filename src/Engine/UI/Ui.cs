using System.Numerics;
using Tubeshift.Engine.Rendering;
using CanvasComponent = Tubeshift.Engine.UI.Canvas;

namespace Tubeshift.Engine.UI;

/// <summary>
/// Builds widget trees in code for the scene builders: <c>Ui.Panel(parent, "Play").Centered(...).Image(...).Button(OnPlay)</c>.
/// </summary>
public static class Ui
{
    /// <summary>
    /// A root canvas over the whole screen, scaled so that the 1080 x 1920 reference always fits: a portrait
    /// layout stays whole in any window, and wider or taller windows give room beside or below it.
    /// </summary>
    public static UiNode Canvas(GameEngine engine, string name, int sortOrder = 0)
    {
        var o = engine.CreateObject(name);
        var canvas = o.AddComponent<CanvasComponent>();
        canvas.SortOrder = sortOrder;
        canvas.ScaleMode = CanvasScaleMode.Expand;
        var rect = o.AddComponent<UiRect>();
        rect.Stretch();
        return new UiNode(o, rect);
    }

    /// <summary>A new child widget stretched over its parent; narrow it with the rectangle calls.</summary>
    public static UiNode Panel(SceneObject parent, string name)
    {
        var o = parent.Engine.CreateObject(name, parent);
        var rect = o.AddComponent<UiRect>();
        rect.Stretch();
        return new UiNode(o, rect);
    }

    public static UiNode Panel(UiNode parent, string name) => Panel(parent.Object, name);

    /// <summary>The node of an object that already has a rectangle (to go on building under it).</summary>
    public static UiNode Of(SceneObject o) =>
        new(o, o.GetComponent<UiRect>() ?? throw new InvalidOperationException($"'{o.Name}' has no rectangle."));
}

/// <summary>One widget object being set up; every call returns the same node, so calls chain.</summary>
public sealed class UiNode
{
    internal UiNode(SceneObject o, UiRect rect)
    {
        Object = o;
        UiRect = rect;
    }

    public SceneObject Object { get; }
    public UiRect UiRect { get; }

    public UiNode Child(string name) => Ui.Panel(this, name);

    public UiNode Rect(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        UiRect.AnchorMin = anchorMin;
        UiRect.AnchorMax = anchorMax;
        UiRect.OffsetMin = offsetMin;
        UiRect.OffsetMax = offsetMax;
        return this;
    }

    /// <summary>Fills the parent, less the given margins.</summary>
    public UiNode Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        UiRect.Stretch(left, top, right, bottom);
        return this;
    }

    /// <summary>A fixed size centred at <paramref name="center"/> from the anchor point (fractions of the parent, (0, 0) top-left).</summary>
    public UiNode Centered(Vector2 anchor, Vector2 center, Vector2 size)
    {
        UiRect.SetCentered(anchor, center, size);
        return this;
    }

    public UiNode Pivot(Vector2 pivot)
    {
        UiRect.Pivot = pivot;
        return this;
    }

    public UiNode Clip(bool clip = true)
    {
        UiRect.Clip = clip;
        return this;
    }

    public UiNode Active(bool active)
    {
        Object.SetActive(active);
        return this;
    }

    /// <summary>Sets the object's picture, or a plain colour without one. Graphics draw in the order they were added.</summary>
    public UiNode Image(Sprite? sprite, Color color, ImageKind kind = ImageKind.Simple)
    {
        var image = Object.GetComponent<UiImage>() ?? Object.AddComponent<UiImage>();
        image.Sprite = sprite;
        image.Color = color;
        image.Kind = kind;
        return this;
    }

    public UiNode Text(string text, float fontSize = 48, Color? color = null, HAlign align = HAlign.Center)
    {
        var label = Object.GetComponent<UiText>() ?? Object.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? Color.White;
        label.HAlign = align;
        return this;
    }

    /// <summary>Makes the widget a button that takes presses anywhere in its rectangle (an object without a graphic gets an invisible one).</summary>
    public UiNode Button(Action? onClick = null)
    {
        var button = Object.GetComponent<UiButton>() ?? Object.AddComponent<UiButton>();
        if (onClick != null) button.AddListener(onClick);
        EnsureRaycastTarget();
        return this;
    }

    /// <summary>
    /// Wires the widget into the keyboard and gamepad focus (buttons already are): <paramref name="primary"/>
    /// makes it its panel's first focus.
    /// </summary>
    public UiNode Focusable(bool primary = false)
    {
        var f = Object.GetComponent<UiFocusable>() ?? Object.AddComponent<UiFocusable>();
        f.Primary = primary;
        return this;
    }

    public UiNode Group(float alpha = 1f, bool interactable = true)
    {
        var group = Object.GetComponent<UiGroup>() ?? Object.AddComponent<UiGroup>();
        group.Alpha = alpha;
        group.Interactable = interactable;
        return this;
    }

    /// <summary>Lays out the children as a grid and fits this rectangle's height to it.</summary>
    public UiNode Grid(Vector2 cellSize, Vector2 spacing, int columns, UiPadding padding = default, HAlign alignment = HAlign.Left)
    {
        var grid = Object.GetComponent<UiGridLayout>() ?? Object.AddComponent<UiGridLayout>();
        grid.CellSize = cellSize;
        grid.Spacing = spacing;
        grid.Columns = columns;
        grid.Padding = padding;
        grid.Alignment = alignment;
        return this;
    }

    /// <summary>Lays out the children one under another and fits this rectangle's height to them.</summary>
    public UiNode VerticalList(float spacing, UiPadding padding = default)
    {
        var list = Object.GetComponent<UiVerticalLayout>() ?? Object.AddComponent<UiVerticalLayout>();
        list.Spacing = spacing;
        list.Padding = padding;
        return this;
    }

    /// <summary>
    /// Makes this widget a clipping viewport that scrolls vertically, with a new child "Content" hanging from
    /// its top (give the content a layout, or a height of its own); binds <paramref name="scrollbar"/> when given.
    /// </summary>
    public UiNode ScrollView(out UiNode content, UiScrollbar? scrollbar = null)
    {
        UiRect.Clip = true;
        EnsureRaycastTarget();
        content = Child("Content")
            .Rect(new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, Vector2.Zero)
            .Pivot(new Vector2(0.5f, 0));
        var view = Object.GetComponent<UiScrollView>() ?? Object.AddComponent<UiScrollView>();
        view.Content = content.UiRect;
        if (scrollbar != null) view.Scrollbar = scrollbar;
        return this;
    }

    /// <summary>Makes this widget a vertical scroll bar track with a new child "Handle" drawn in <paramref name="handleColor"/>.</summary>
    public UiNode Scrollbar(Color handleColor, Sprite? handleSprite = null, ImageKind handleKind = ImageKind.Simple)
    {
        EnsureRaycastTarget();
        var handle = Child("Handle").Image(handleSprite, handleColor, handleKind);
        var bar = Object.GetComponent<UiScrollbar>() ?? Object.AddComponent<UiScrollbar>();
        bar.Handle = handle.UiRect;
        bar.PlaceHandle();
        return this;
    }

    /// <summary>Adds a component of type T when the object has none, then lets <paramref name="configure"/> set it.</summary>
    public UiNode With<T>(Action<T>? configure = null) where T : Component, new()
    {
        var c = Object.GetComponent<T>() ?? Object.AddComponent<T>();
        configure?.Invoke(c);
        return this;
    }

    public T Get<T>() where T : class =>
        Object.GetComponent<T>() ?? throw new InvalidOperationException($"'{Object.Name}' has no {typeof(T).Name}.");

    private void EnsureRaycastTarget()
    {
        UiGraphic? first = null;
        var comps = Object.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UiGraphic g) continue;
            if (g.RaycastTarget) return;
            first ??= g;
        }
        // A label-only button takes presses through its label.
        if (first != null) first.RaycastTarget = true;
        else Object.AddComponent<UiImage>().Color = Color.Clear;
    }
}
