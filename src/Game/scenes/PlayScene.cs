using System.Numerics;
using System.Text.Json;
using MyGame;
using Tubeshift.Content;
using Tubeshift.Core;
using Tubeshift.Cosmetics;
using Tubeshift.Engine;
using Tubeshift.Generator;
using Tubeshift.Persistence;
using Tubeshift.Runtime;

namespace Tubeshift.Scenes;

/// <summary>Builds the play scene "04 Main": camera, background, the persistent managers and the board.</summary>
public static class PlayScene
{
    public const string Name = GameManager.PlaySceneName;

    /// <summary>
    /// Horizontal distance between neighbouring tubes, in world units. The three-row layout spreads its rows by
    /// this distance squared, so below about 1.3 the rows of a 13-tube board overlap with this tube art.
    /// </summary>
    public const float TubeSpacing = 1.35f;

    private static readonly AnimationClip BounceClip = new(
        Ball.BounceState,
        0.3f,
        new AnimationTrack(AnimatedProperty.ScaleX, (0f, 1f), (0.07f, 1.18f), (0.16f, 0.94f), (0.3f, 1f)),
        new AnimationTrack(AnimatedProperty.ScaleY, (0f, 1f), (0.07f, 0.82f), (0.16f, 1.06f), (0.3f, 1f)));

    public static void Register(GameEngine engine) => engine.Scenes.Register(Name, Build);

    /// <summary>
    /// What the board tells and asks, connected to the parts that answer it in every engine that has a board, the
    /// game installed there or not: the board's events ask for this the first time an engine needs them.
    /// </summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "The board's subscribers must be known before any engine raises an event.")]
    internal static void ConnectBoards() => BoardEvents.ConnectWith(WireBoard);

    // Runs once per engine, as its board's events are first made.
    private static void WireBoard(GameEngine engine, BoardEvents events)
    {
        BoardSounds.Follow(events);
        UI.Tutorial.Follow(events);
        Services.FirebaseEvents.Follow(events);
        events.LevelStarted += RefillAllowance;
        var around = BoardSurroundings.Of(engine);
        around.BallPictures = SkinBalls;
        around.AlternativeTube = SkinTube;
        around.SelectionLocked = RatingWindowOpen;
    }

    private static readonly Func<IReadOnlyList<Sprite>?> SkinBalls = () => Managers.Get<ManagerSprites>()?.selected;
    private static readonly Func<bool> SkinTube = () => Managers.Get<ManagerSprites>() is { } skins && GameArt.StandsInFlask(skins.spriteActivo);

    private static readonly Func<bool> RatingWindowOpen = () =>
    {
        var window = Managers.Get<Services.CrossPromoMAnager>()?.rateWindow;
        return window.Alive() && window.ActiveInHierarchy;
    };

    // Every level starts with the free undos and hints again.
    private static readonly Action<LevelManager> RefillAllowance = _ => PlayAllowance.Current?.StartLevel();

    private static void Build(GameEngine engine)
    {
        var camera = Shared.BuildCamera(engine);
        Shared.BuildManagers(engine);
        if (IsNoLevel(GameManager.LoadGameData.Level))
            GameManager.LoadGameData = new LoadGameData(GameMode.Easy, FirstEasyLevel(engine));

        var bounceObject = engine.CreateObject("AudioSManager");
        var bounceSource = bounceObject.AddComponent<AudioSource>();
        bounceSource.Clip = GameSounds.Bounce;
        bounceSource.Volume = AudioManager.OneShotVolume;
        bounceObject.AddComponent<AudioSManager>();

        var board = engine.CreateObject("LevelManager").AddComponent<LevelManager>();
        board._minXDistanceBetweenHolders = TubeSpacing;
        board._camera = camera;
        board._holderTemplate = TubeTemplate();
        board._ballTemplate = BallTemplate();
        board._winClip = GameSounds.Win;
        board.SceneObject.AddComponent<BoardAnalyst>().board = board;

        Shared.BuildSharedUi(engine);
        PlayHud.Build(engine, board);
    }

    /// <summary>The default record's level (number 0, no tubes); a numbered level without tubes is a broken level instead.</summary>
    private static bool IsNoLevel(Level level) => level.no == 0 && level.IsEmpty;

    /// <summary>Level 1 of Easy, for opening the play scene with no level chosen (straight from start-up).</summary>
    private static Level FirstEasyLevel(GameEngine engine)
    {
        if (Managers.Get<ResourceManager>() != null) return ResourceManager.GetLevel(GameMode.Easy, 1);
        // The catalogue of this scene wakes only after the build, so read the file here.
        var file = engine.Resources.Load<TextAsset>(ResourceManager.LevelFileName(GameMode.Easy));
        if (file == null) return default;
        try
        {
            foreach (var level in LevelJson.Parse(file.text)) return level;
        }
        catch (JsonException)
        {
            // The catalogue logs the broken file when it wakes.
        }
        return default;
    }

    public static Template<Holder> TubeTemplate()
    {
        var burst = SparkleBurst.CreateTemplate();
        return new Template<Holder>("Holder", root =>
        {
            var sr = root.AddComponent<SpriteRenderer>();
            sr.Sprite = GameArt.Tube;
            sr.SortingOrder = -1;
            var (offset, size) = GameArt.TubeCollider;
            var collider = root.AddComponent<BoxCollider2D>();
            collider.Offset = offset;
            collider.Size = size;
            var holder = root.AddComponent<Holder>();
            holder._maxBalls = GameArt.TubeCapacity;
            holder._ballRadius = GameArt.BallRadius;
            holder._popClip = GameSounds.Pop;
            holder._putClip = GameSounds.Put;
            holder.completeClip = GameSounds.Complete;
            holder.holder2 = GameArt.TubeAlt;
            holder.sp = sr;
            holder.winEffect = burst;
            return holder;
        });
    }

    public static Template<Ball> BallTemplate()
    {
        var colours = BallColours();
        return new Template<Ball>("Ball", root =>
        {
            var ball = root.AddComponent<Ball>();
            var picture = root.Engine.CreateObject("Picture", root);
            picture.LocalScale = new Vector3(GameArt.BallPictureScale);
            var sr = picture.AddComponent<SpriteRenderer>();
            sr.Sprite = GameArt.Ball(0, 0);
            var animator = picture.AddComponent<Animator>();
            animator.AddState(BounceClip);
            ball._renderer = sr;
            ball._groupColors = colours;
            ball.anim = animator;
            ball.bounce = GameSounds.Bounce;
            return ball;
        });
    }

    /// <summary>One entry per colour id; the ball reads only how many there are.</summary>
    private static List<Color> BallColours()
    {
        var list = new List<Color>(GameArt.ColorCount);
        for (int i = 0; i < GameArt.ColorCount; i++)
        {
            float hue = i / (float)GameArt.ColorCount;
            list.Add(new Color(0.5f + 0.5f * MathF.Cos(MathF.Tau * hue), 0.5f + 0.5f * MathF.Cos(MathF.Tau * (hue - 1f / 3f)), 0.5f + 0.5f * MathF.Cos(MathF.Tau * (hue - 2f / 3f))));
        }
        return list;
    }
}
