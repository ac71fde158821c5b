using System.Numerics;
using Tubeshift.Engine;
using Tubeshift.Engine.UI;

namespace Tubeshift.Platform;

/// <summary>Sort orders of the platform's own screens: above every game canvas, full-screen ads above the banner.</summary>
public static class OverlayOrder
{
    public const int Banner = 30000;
    public const int FullScreenAd = 30100;
    public const int ConsentForm = 30200;
    public const int ShareSheet = 30300;
}

/// <summary>Small builders for the platform's screens, made of the engine's user-interface widgets.</summary>
internal static class OverlayUi
{
    public static readonly Color Ink = Color.Hex("#1B1B2F");
    public static readonly Color Paper = Color.Hex("#FFF8EE");
    public static readonly Color Shade = new(0, 0, 0, 0.72f);

    /// <summary>A canvas of its own that survives scene loads.</summary>
    public static SceneObject Canvas(GameEngine engine, string name, int sortOrder)
    {
        var root = engine.CreateObject(name);
        root.SurviveSceneLoads();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.ScaleMode = CanvasScaleMode.Expand;
        return root;
    }

    /// <summary>A child rectangle placed by anchors and offsets in canvas units.</summary>
    public static SceneObject Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var o = parent.Engine.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.OffsetMin = offsetMin;
        r.OffsetMax = offsetMax;
        return o;
    }

    /// <summary>A child rectangle filling its parent, inset by <paramref name="inset"/>.</summary>
    public static SceneObject Fill(SceneObject parent, string name, float inset = 0) =>
        Rect(parent, name, Vector2.Zero, Vector2.One, new Vector2(inset), new Vector2(-inset));

    /// <summary>A rectangle of <paramref name="size"/> centred on <paramref name="center"/> relative to the anchor.</summary>
    public static SceneObject Centered(SceneObject parent, string name, Vector2 anchor, Vector2 center, Vector2 size)
    {
        var o = Rect(parent, name, anchor, anchor, Vector2.Zero, Vector2.Zero);
        o.GetComponent<UiRect>()!.SetCentered(anchor, center, size);
        return o;
    }

    public static UiImage Image(SceneObject o, Color color, Sprite? sprite = null, bool raycast = true)
    {
        var image = o.AddComponent<UiImage>();
        image.Color = color;
        image.Sprite = sprite;
        image.RaycastTarget = raycast;
        return image;
    }

    public static UiText Text(SceneObject parent, string name, string text, float size, Color color, bool bold = false)
    {
        var o = Fill(parent, name);
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Bold = bold;
        t.Wrap = true;
        return t;
    }

    /// <summary>A coloured button with a centred label.</summary>
    public static UiButton Button(SceneObject o, Color color, string label, float fontSize, Color labelColor, Action onClick)
    {
        Image(o, color);
        var b = o.AddComponent<UiButton>();
        b.AddListener(onClick);
        Text(o, "Label", label, fontSize, labelColor, bold: true);
        return b;
    }
}

/// <summary>Pictures of the house ads, drawn by code: a colourful diagonal gradient with rows of balls.</summary>
internal static class HouseArt
{
    private static readonly Lazy<Sprite> BannerSprite = new(() => new Sprite(Make("House Ad Banner", 256, 32, 3)));
    private static readonly Lazy<Sprite> PosterSprite = new(() => new Sprite(Make("House Ad Poster", 128, 192, 5)));

    public static Sprite Banner => BannerSprite.Value;
    public static Sprite Poster => PosterSprite.Value;

    private static readonly Color[] Stops =
    {
        Color.Hex("#FF5E7E"), Color.Hex("#FFB547"), Color.Hex("#5EE6A8"), Color.Hex("#4FA8FF"), Color.Hex("#A86BFF"),
    };

    private static Texture Make(string name, int w, int h, int ballRows)
    {
        var pixels = new uint[w * h];
        float cell = MathF.Min(w, h) / (ballRows + 1f);
        float radius = cell * 0.32f;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float t = (x / (float)w + y / (float)h) * 0.5f * (Stops.Length - 1);
            int i = Math.Min((int)t, Stops.Length - 2);
            var c = Color.Lerp(Stops[i], Stops[i + 1], t - i);
            // Balls on a grid, each a lighter disc with a darker rim, like the game's own.
            float gx = (x + 0.5f) / cell, gy = (y + 0.5f) / cell;
            float dx = (gx - MathF.Floor(gx) - 0.5f) * cell, dy = (gy - MathF.Floor(gy) - 0.5f) * cell;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            if (d < radius)
            {
                var ball = Stops[(int)(MathF.Floor(gx) + MathF.Floor(gy) * 2) % Stops.Length];
                c = d > radius * 0.8f ? Color.Lerp(ball, Color.Black, 0.25f) : Color.Lerp(ball, Color.White, 0.35f);
            }
            pixels[y * w + x] = c.ToRgba32();
        }
        return new Texture(name, w, h, pixels);
    }
}
