using System.Numerics;
using Tubeshift.Engine;

namespace Tubeshift.Content;

/// <summary>Interface glyphs; all white, for tinting.</summary>
public enum Icon
{
    Undo,
    Restart,
    Skip,

    /// <summary>A house: back to the menu.</summary>
    Menu,
    SoundOn,
    SoundOff,
    Lock,
    Check,
    Star,
    Play,
    Close,

    /// <summary>A painter's palette.</summary>
    Skins,

    /// <summary>A two-by-two grid of squares.</summary>
    MoreGames,
    Share,

    /// <summary>A pointing hand, index finger up; the fingertip is near the top, at about 44 % of the width.</summary>
    Hand,

    /// <summary>Points down, at what it shows.</summary>
    Arrow,

    /// <summary>A light bulb: a hint.</summary>
    Bulb,

    /// <summary>A cog wheel: the settings.</summary>
    Gear,
}

/// <summary>
/// Every picture of the game, drawn by our own code at start-up and cached for the process (pixels never
/// change, so engines side by side can share them).
/// </summary>
public static class GameArt
{
    /// <summary>Ball radius in world units; the tube stacks balls this far apart.</summary>
    public const float BallRadius = 0.31f;

    /// <summary>Local scale of a ball's picture object; ball sprites are sized so that at this scale they are 2 × <see cref="BallRadius"/> wide.</summary>
    public const float BallPictureScale = 0.165f;

    public const int TubeCapacity = 4;

    /// <summary>Distinct ball colours in every skin.</summary>
    public const int ColorCount = 14;

    /// <summary>Ball styles: 0 glossy, 1 flat with symbols, 2 gems, 3 marbles, 4 planets, 5 faces.</summary>
    public const int SkinCount = BallPainter.SkinCount;

    /// <summary>
    /// The skin whose balls also carry a shape per colour (heart, circle, star, ...), for players who cannot tell
    /// the colours apart: the flat discs, where a symbol reads best.
    /// </summary>
    public const int SymbolSkin = BallPainter.Flat;

    /// <summary>Pixel size of a ball picture (square).</summary>
    public const int BallPixels = 160;

    /// <summary>Pixels per unit of ball sprites: <see cref="BallPixels"/> px span 2 × <see cref="BallRadius"/> at <see cref="BallPictureScale"/>.</summary>
    public const float BallPixelsPerUnit = BallPixels * BallPictureScale / (2f * BallRadius);

    /// <summary>The background is about this many world units wide (and high) at scale 1.</summary>
    public const float BackgroundWorldSize = 12f;

    /// <summary>
    /// Transparent margins of <see cref="RoundedPanel"/> in sprite pixels, holding its drop shadow: the white
    /// card sits this far inside the drawn rectangle (at border scale 1).
    /// </summary>
    public const int PanelShadowMargin = ScenePainter.PanelMargin;

    public const int PanelShadowMarginBottom = ScenePainter.PanelBottomMargin;

    private static readonly Lazy<Sprite>[][] Balls = CreateBalls();
    private static readonly Lazy<IReadOnlyList<Sprite>>[] BallSets = CreateBallSets();

    private static readonly Lazy<Sprite> TubeSprite = new(() => MakeTube(TubePainter.PaintTube, "tube"));
    private static readonly Lazy<Sprite> TubeAltSprite = new(() => MakeTube(TubePainter.PaintFlask, "tube-flask"));
    private static readonly Lazy<Sprite> BackgroundSprite = new(() =>
        new Sprite(Painted(ScenePainter.Background, "background", dither: true), "background", ScenePainter.BackgroundSize / BackgroundWorldSize));
    private static readonly Lazy<Sprite> SparkleSprite = new(() => new Sprite(Painted(ScenePainter.Sparkle, "sparkle"), "sparkle", 256f));
    private static readonly Lazy<Sprite> ConfettiSprite = new(() => new Sprite(Painted(ScenePainter.Confetti, "confetti"), "confetti", 160f));
    private static readonly Lazy<Sprite> LogoSprite = new(() => new Sprite(Painted(() => ScenePainter.Logo(PaintCanvas.From(Tube.Texture), PaintCanvas.From(Sparkle.Texture)), "logo"), "logo", 256f));
    private static readonly Lazy<Sprite> CircleSprite = new(() => new Sprite(Painted(ScenePainter.Circle, "circle"), "circle", ScenePainter.CircleSize));
    private static readonly Lazy<Sprite> PanelSprite = new(() =>
        new Sprite(Painted(ScenePainter.Panel, "panel"), "panel", 100f, border: ScenePainter.PanelBorder));
    private static readonly Lazy<Sprite> ButtonSprite = new(() =>
        new Sprite(Painted(ScenePainter.Button, "button"), "button", 100f, border: ScenePainter.ButtonBorder));
    private static readonly Lazy<Sprite> RingSprite = new(() =>
        new Sprite(Painted(ScenePainter.FocusRing, "focus-ring"), "focus-ring", 100f, border: ScenePainter.RingBorder));
    private static readonly Lazy<Sprite>[] Icons = CreateIcons();

    /// <summary>
    /// The ball pictures of <paramref name="skin"/>, indexed by colour id. A skin outside the known range (an old
    /// saved choice, say) gets the glossy set, so a bad preference never breaks the board.
    /// </summary>
    public static IReadOnlyList<Sprite> BallSet(int skin) => BallSets[KnownSkin(skin)].Value;

    /// <summary>One ball picture; only that one is painted, not the rest of its skin.</summary>
    public static Sprite Ball(int skin, int colorId) => Balls[KnownSkin(skin)][colorId].Value;

    /// <summary>The colours the skin window shows of every skin, painted at start-up with the skin in use.</summary>
    public static readonly int[] PreviewColours = { 0, 3, 6, 9, 12 };

    private static int KnownSkin(int skin) => (uint)skin < (uint)SkinCount ? skin : 0;

    /// <summary>The base tone of a ball colour, for tinting effects to match.</summary>
    public static Color BallColor(int colorId) => BallPalette.EngineColor(colorId);

    /// <summary>The glass tube; its pivot is the bottom of the ball stack.</summary>
    public static Sprite Tube => TubeSprite.Value;

    /// <summary>The alternative tube picture used with some skins: a tinted flask, same size and pivot as <see cref="Tube"/>.</summary>
    public static Sprite TubeAlt => TubeAltSprite.Value;

    /// <summary>Whether the balls of <paramref name="skin"/> stand in <see cref="TubeAlt"/> rather than <see cref="Tube"/>.</summary>
    public static bool StandsInFlask(int skin) => skin is BallPainter.Planet or BallPainter.Face;

    /// <summary>Collider of a tube in its local units (centre offset and size), covering the whole glass.</summary>
    public static (Vector2 offset, Vector2 size) TubeCollider =>
        (new Vector2(0, TubePainter.Bottom + TubePainter.Height / 2f), new Vector2(TubePainter.PixelWidth / TubePainter.PixelsPerUnit, TubePainter.Height));

    /// <summary>1024 px square, <see cref="BackgroundWorldSize"/> units wide at scale 1; scale it up to cover wider views.</summary>
    public static Sprite Background => BackgroundSprite.Value;

    /// <summary>
    /// <see cref="Background"/> with <paramref name="shade"/> laid over it, pixel for pixel as the blend on screen
    /// makes it (to a step of rounding): one opaque layer where a panel would draw the picture and the shade.
    /// Made from the backdrop's pixels; call once and keep the sprite.
    /// </summary>
    public static Sprite ShadedBackground(Color shade)
    {
        var plain = Background;
        const string name = "background-shaded";
        var pixels = ShadePixels(plain.Texture, shade);
        var texture = new Texture(name, plain.Texture.Width, plain.Texture.Height, pixels).RepaintWith(() => ShadePixels(plain.Texture, shade));
        return new Sprite(texture, name, plain.PixelsPerUnit);
    }

    private static uint[] ShadePixels(Texture plain, Color shade)
    {
        bool held = plain.HoldsPixels;
        var from = plain.Pixels;
        // As the host sends the shade: premultiplied, each channel cut to a byte.
        float a = Math.Clamp(shade.a, 0f, 1f);
        int alpha = (int)(a * 255);
        float keep = (255 - alpha) / 255f;
        int sr = (int)(Math.Clamp(shade.r, 0f, 1f) * a * 255), sg = (int)(Math.Clamp(shade.g, 0f, 1f) * a * 255), sb = (int)(Math.Clamp(shade.b, 0f, 1f) * a * 255);
        var to = new uint[from.Length];
        for (int i = 0; i < from.Length; i++)
        {
            uint p = from[i];
            uint r = (uint)Math.Min(255, sr + (int)MathF.Round((p & 0xFF) * keep));
            uint g = (uint)Math.Min(255, sg + (int)MathF.Round(((p >> 8) & 0xFF) * keep));
            uint b = (uint)Math.Min(255, sb + (int)MathF.Round(((p >> 16) & 0xFF) * keep));
            to[i] = r | (g << 8) | (b << 16) | (p & 0xFF000000u);
        }
        // Painted again only to be read here (it was already on the GPU): let it go again.
        if (!held) plain.ReleasePixels();
        return to;
    }

    /// <summary>Soft white star glow, 0.5 units across.</summary>
    public static Sprite Sparkle => SparkleSprite.Value;

    /// <summary>White ribbon piece, 0.2 × 0.1 units, to tint.</summary>
    public static Sprite Confetti => ConfettiSprite.Value;

    /// <summary>Three tubes with balls for the splash screen, 512 px square, 2 units at scale 1.</summary>
    public static Sprite Logo => LogoSprite.Value;

    /// <summary>The game's icon, <paramref name="size"/> pixels square: the logo on a rounded tile, for the window and the desktop.</summary>
    public static Texture AppIcon(int size) => AppIconPainter.Paint(size, PaintCanvas.From(Logo.Texture)).ToTexture("icon " + size);

    /// <summary>
    /// White rounded card (nine-slice) over a soft drop shadow held in a transparent margin
    /// (<see cref="PanelShadowMargin"/>, more at the bottom).
    /// </summary>
    public static Sprite RoundedPanel => PanelSprite.Value;

    /// <summary>White rounded button (nine-slice) with a darker lip along the bottom.</summary>
    public static Sprite RoundedButton => ButtonSprite.Value;

    /// <summary>White anti-aliased disc, 1 unit across.</summary>
    public static Sprite Circle => CircleSprite.Value;

    /// <summary>The outline drawn round the widget that has the keyboard's focus.</summary>
    public static Sprite FocusRing => RingSprite.Value;

    /// <summary>A white glyph, 128 px square, 1 unit at scale 1.</summary>
    public static Sprite IconSprite(Icon icon) => Icons[(int)icon].Value;

    /// <summary>
    /// Draws, in parallel, only what the launch screen needs before its first frame: the backdrop and the logo
    /// (and the tube and the glow it is made of), the shared panels' shapes, and the balls of the skin in use and
    /// of the first skin, which the skin manager takes up as it is built. <see cref="Preload"/> adds the rest.
    /// </summary>
    public static void PreloadLaunch(int skin = 0)
    {
        skin = KnownSkin(skin);
        // Three threads at most: the start-up's other work (the window, the GL libraries, the engine) is slowed
        // more by many painting threads than these few pictures gain from them. The logo is painted from the tube
        // and the glow, and the backdrop takes as long as those three together.
        var threads = new ParallelOptions { MaxDegreeOfParallelism = 3 };
        Parallel.For(0, 3, threads, i =>
        {
            switch (i)
            {
                case 0:
                    _ = Tube;
                    _ = Logo;
                    return;
                case 1:
                    _ = Background;
                    return;
                case 2:
                    _ = Sparkle;
                    _ = RoundedPanel;
                    _ = RoundedButton;
                    _ = Circle;
                    _ = FocusRing;
                    _ = Icons[(int)Icon.Lock].Value;
                    for (int c = 0; c < ColorCount; c++) _ = Ball(0, c);
                    for (int c = 0; c < ColorCount; c++) _ = Ball(skin, c);
                    return;
            }
        });
        _ = BallSet(0);
        _ = BallSet(skin);
        DropSpareCanvases();
    }

    /// <summary>
    /// Draws, in parallel, everything a first scene shows: the pictures, every ball of <paramref name="skin"/> (the
    /// one in use) and of the first skin, and the skin window's previews of the others. The rest of a skin is
    /// painted when the player chooses it, in a few milliseconds on every core.
    /// </summary>
    public static void Preload(int skin = 0)
    {
        skin = KnownSkin(skin);
        int previews = (SkinCount - 1) * PreviewColours.Length;
        int sets = skin == 0 ? 1 : 2;
        Parallel.For(0, 10 + Icons.Length + sets + previews, i =>
        {
            switch (i)
            {
                case 0: _ = Logo; return;
                case 1: _ = Background; return;
                case 2: _ = Tube; return;
                case 3: _ = TubeAlt; return;
                case 4: _ = Sparkle; return;
                case 5: _ = Confetti; return;
                case 6: _ = RoundedPanel; return;
                case 7: _ = RoundedButton; return;
                case 8: _ = Circle; return;
                case 9: _ = FocusRing; return;
            }
            i -= 10;
            if (i < Icons.Length) { _ = Icons[i].Value; return; }
            i -= Icons.Length;
            if (i < sets) { _ = BallSet(i == 0 ? 0 : skin); return; }
            i -= sets;
            int other = 1 + i / PreviewColours.Length;
            _ = Ball(other, PreviewColours[i % PreviewColours.Length]);
        });
        DropSpareCanvases();
    }

    private static Lazy<Sprite>[][] CreateBalls()
    {
        var balls = new Lazy<Sprite>[SkinCount][];
        for (int s = 0; s < SkinCount; s++)
        {
            balls[s] = new Lazy<Sprite>[ColorCount];
            for (int c = 0; c < ColorCount; c++)
            {
                int skin = s, id = c;
                balls[s][c] = new Lazy<Sprite>(() => PaintBall(skin, id));
            }
        }
        return balls;
    }

    private static Lazy<IReadOnlyList<Sprite>>[] CreateBallSets()
    {
        var sets = new Lazy<IReadOnlyList<Sprite>>[SkinCount];
        for (int s = 0; s < SkinCount; s++)
        {
            int skin = s;
            sets[s] = new Lazy<IReadOnlyList<Sprite>>(() => PaintBallSet(skin));
        }
        return sets;
    }

    private static IReadOnlyList<Sprite> PaintBallSet(int skin)
    {
        var sprites = new Sprite[ColorCount];
        Parallel.For(0, ColorCount, id => sprites[id] = Balls[skin][id].Value);
        DropSpareCanvases();
        return Array.AsReadOnly(sprites);
    }

    private static Sprite PaintBall(int skin, int id)
    {
        // Canvases are passed on from ball to ball and wiped: a throwaway 400 kB canvas per ball was most of the
        // start-up's garbage.
        if (!BallCanvases.TryTake(out var canvas)) canvas = new PaintCanvas(BallPixels, BallPixels);
        else canvas.Clear();
        void Paint(PaintCanvas on) => BallPainter.PaintBall(on, new Vector2(BallPixels / 2f), BallPixels / 2f, skin, id);
        Paint(canvas);
        string name = "ball-" + skin + "-" + BallPalette.Name(id);
        // Painted again on a canvas of its own: the shared ones are long gone by then.
        var texture = canvas.ToTexture(name).RepaintWith(() =>
        {
            var again = new PaintCanvas(BallPixels, BallPixels);
            Paint(again);
            return again.ToTexture(name).Pixels;
        });
        BallCanvases.Add(canvas);
        return new Sprite(texture, name, BallPixelsPerUnit);
    }

    /// <summary>
    /// A picture its painter makes again pixel for pixel, so the host may drop the pixels once they are on the
    /// GPU; they are painted anew only if something reads them later (a share picture, an icon file).
    /// </summary>
    private static Texture Painted(Func<PaintCanvas> paint, string name, bool dither = false) =>
        paint().ToTexture(name, dither).RepaintWith(() => paint().ToTexture(name, dither).Pixels);

    private static readonly System.Collections.Concurrent.ConcurrentBag<PaintCanvas> BallCanvases = new();

    /// <summary>Lets the spare canvases go once a round of painting is over (one per painting thread otherwise stays).</summary>
    private static void DropSpareCanvases()
    {
        while (BallCanvases.TryTake(out _)) { }
    }

    private static Sprite MakeTube(Func<PaintCanvas> paint, string name) =>
        new(Painted(paint, name), name, TubePainter.PixelsPerUnit, new Vector2(0.5f, -TubePainter.Bottom / TubePainter.Height));

    private static Lazy<Sprite>[] CreateIcons()
    {
        var icons = Enum.GetValues<Icon>();
        var lazies = new Lazy<Sprite>[icons.Length];
        foreach (var icon in icons)
        {
            var i = icon;
            string name = "icon-" + i.ToString().ToLowerInvariant();
            lazies[(int)i] = new Lazy<Sprite>(() => new Sprite(Painted(() => IconPainter.Paint(i), name), name, IconPainter.Size));
        }
        return lazies;
    }
}
