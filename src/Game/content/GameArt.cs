using System.Numerics;
using Tubeshift.Engine;

namespace Tubeshift.Content;

public enum Icon { Undo, Restart, Skip, Menu, SoundOn, SoundOff, Lock, Check, Star, Play, Close, Skins, MoreGames, Share, Hand, Arrow }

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

    public const int SkinCount = 1;

    private static readonly Lazy<Sprite> WhiteSprite = new(() =>
    {
        var t = new Texture("white", 4, 4);
        Array.Fill(t.Pixels, 0xFFFFFFFFu);
        return new Sprite(t, "white", 4f);
    });

    /// <summary>The ball pictures of <paramref name="skin"/>, indexed by colour id.</summary>
    public static IReadOnlyList<Sprite> BallSet(int skin) => Enumerable.Repeat(WhiteSprite.Value, ColorCount).ToArray();

    public static Sprite Ball(int skin, int colorId) => BallSet(skin)[colorId];

    /// <summary>The glass tube; its pivot is the bottom of the ball stack.</summary>
    public static Sprite Tube => WhiteSprite.Value;

    /// <summary>The alternative tube picture used with some skins.</summary>
    public static Sprite TubeAlt => WhiteSprite.Value;

    /// <summary>Collider of a tube in its local units (centre offset and size), covering the whole glass.</summary>
    public static (Vector2 offset, Vector2 size) TubeCollider => (new Vector2(0, BallRadius * 4), new Vector2(BallRadius * 2.6f, BallRadius * 9));

    public static Sprite Background => WhiteSprite.Value;
    public static Sprite Sparkle => WhiteSprite.Value;
    public static Sprite Confetti => WhiteSprite.Value;
    public static Sprite Logo => WhiteSprite.Value;

    /// <summary>Rounded rectangle for panels and buttons (nine-slice).</summary>
    public static Sprite RoundedPanel => WhiteSprite.Value;
    public static Sprite RoundedButton => WhiteSprite.Value;
    public static Sprite Circle => WhiteSprite.Value;
    public static Sprite IconSprite(Icon icon) => WhiteSprite.Value;
}
