using System.Collections;
using System.Numerics;
using Tubeshift.Engine;
using Tubeshift.Runtime;

namespace Tubeshift.Core;

/// <summary>
/// One tube: keeps its stack of balls in order and places them, lifts its top ball while selected, receives
/// dropped balls and celebrates when it holds four of one colour. It shows one tube of the level manager's
/// board; the move rule is the board's.
/// </summary>
public sealed class Holder : Component, IInitializable<IEnumerable<Ball>>
{
    /// <summary>Balls of one colour that make a complete tube; the level data is built around it.</summary>
    public const int CompleteCount = Board.BallsPerColour;

    public const float HoverHeight = 0.5f;
    public const float DropEntryLift = 0.1f;
    public const float WinEffectDelay = 0.2f;
    public const float WinEffectHeight = 1.27f;

    /// <summary>Scene data: how many balls the tube holds.</summary>
    public int _maxBalls;

    /// <summary>Scene data: ball radius in the tube's local units; the stack spacing.</summary>
    public float _ballRadius;

    public AudioClip? _popClip;
    public AudioClip? _putClip;
    public AudioClip? completeClip;

    /// <summary>Scene data: the tube picture used with two of the skins.</summary>
    public Sprite? holder2;

    public SpriteRenderer? sp;

    private readonly List<Ball> _balls = new();
    private bool _isPending;

    /// <summary>Scene data: copied above the tube when it completes.</summary>
    public Template<SparkleBurst>? winEffect;

    public bool Initialized { get; private set; }

    /// <summary>The level manager whose board this tube shows, and the tube's place on that board.</summary>
    public LevelManager? Owner { get; private set; }

    /// <summary>Tube index on <see cref="Owner"/>'s board; -1 for a tube of no board.</summary>
    public int BoardIndex { get; private set; } = -1;

    /// <summary>Makes this tube the view of tube <paramref name="index"/> of <paramref name="owner"/>'s board.</summary>
    internal void Bind(LevelManager owner, int index)
    {
        Owner = owner;
        BoardIndex = index;
    }

    /// <summary>The lifted ball while the tube is selected; it stays the top of the stack.</summary>
    public Ball? PendingBall { get; private set; }

    /// <summary>Set when the tube completes; never cleared.</summary>
    public bool complete;

    public bool IsFull => _balls.Count >= _maxBalls;

    public Ball? TopBall => _balls.Count > 0 ? _balls[^1] : null;

    public IReadOnlyList<Ball> Balls => _balls;

    /// <summary>Selection: writing true lifts the top ball to the hover point, false puts it back.</summary>
    public bool IsPending
    {
        get => _isPending;
        set
        {
            if (value == _isPending) return;
            if (_balls.Count == 0)
            {
                _isPending = false;
                return;
            }
            if (SelectionLocked()) return;
            if (value)
            {
                var ball = TopBall!;
                PendingBall = ball;
                ball.OrderInLayer(10);
                ball.Move(PendingPoint);
                Log.Info("0");
                Tell.RaiseBallLifted(this, ball);
            }
            else if (PendingBall != null)
            {
                var ball = PendingBall;
                ball.ExpectLanding();
                ball.Move(GetBallPosition(_balls.Count - 1));
                ball.IsLanding();
                ball.OrderInLayer(0);
                PendingBall = null;
                Tell.RaiseBallPutBack(this, ball);
            }
            _isPending = value;
        }
    }

    /// <summary>The hover point: half a world unit above the first slot over a full tube.</summary>
    public Vector2 PendingPoint => GetBallPosition(_maxBalls) + new Vector2(0, HoverHeight);

    /// <summary>World centre of slot <paramref name="index"/>, counted from 0 at the bottom; may lie above the capacity.</summary>
    public Vector2 GetBallPosition(int index) =>
        Vector2.Transform(new Vector2(0, (index + 0.5f) * 2f * _ballRadius), SceneObject.WorldMatrix);

    public Ball RemoveTopBall()
    {
        if (_balls.Count == 0) throw new InvalidOperationException($"Tube '{SceneObject.Name}' is empty; it has no top ball to remove.");
        var ball = _balls[^1];
        _balls.RemoveAt(_balls.Count - 1);
        // Cleared first so that a lifted ball leaves from where it hovers instead of flying back.
        PendingBall = null;
        IsPending = false;
        Owner?.TubeChanged(this);
        return ball;
    }

    /// <summary>Drops <paramref name="ball"/> into this tube with a two-leg flight.</summary>
    public void Move(Ball ball)
    {
        if (_isPending) IsPending = false;
        Tell.RaiseBallDropped(this, ball);
        _balls.Add(ball);
        ball.ExpectLanding();
        ball.Move(PendingPoint + new Vector2(0, DropEntryLift), GetBallPosition(_balls.Count - 1));
        ball.OrderInLayer(0);
        ball.IsLanding();
        Owner?.TubeChanged(this);
        CheckIfComplete();
    }

    public void CheckIfComplete()
    {
        if (_balls.Count != CompleteCount) return;
        Span<int> colours = stackalloc int[CompleteCount];
        for (int i = 0; i < colours.Length; i++) colours[i] = _balls[i].GroupId;
        if (!Board.IsComplete(colours)) return;
        complete = true;
        Tell.RaiseTubeCompleted(this);
        _celebration ??= new Celebration(this);
        if (_celebrating is { IsRunning: true }) StopSequence(_celebrating);
        _celebration.Begin(idle: false);
        _celebrating = RestartSequence(_celebrating, _celebration);
    }

    private Celebration? _celebration;
    private Sequence? _celebrating;
    private SparkleBurst? _burst;

    // The tube's one burst and the handle of its routine are made as the level opens and used again at each
    // completion, so a completing move allocates nothing.
    protected override void Start()
    {
        _celebration = new Celebration(this);
        _celebration.Begin(idle: true);
        _celebrating = StartSequence(_celebration);
        if (winEffect == null) return;
        _burst = Engine.Instantiate(winEffect, Position, Quaternion.Identity, SceneObject);
        _burst.reusable = true;
        _burst.SceneObject.SetActive(false);
    }

    private void ShowWinEffect()
    {
        var p = Position;
        var at = new Vector3(p.X, p.Y + WinEffectHeight, p.Z);
        if (_burst.Alive()) _burst.Play(at);
        else if (winEffect != null) Engine.Instantiate(winEffect, at, Quaternion.Identity, SceneObject);
        Tell.RaiseTubeCelebrated(this);
    }

    /// <summary>The short wait, then the burst and its sound; one kept routine, restarted for each completion.</summary>
    private sealed class Celebration(Holder tube) : IEnumerator
    {
        private readonly WaitSeconds _delay = new(WinEffectDelay);
        private int _step;

        /// <summary>Idle, the routine ends at its first step without celebrating.</summary>
        public void Begin(bool idle) => _step = idle ? 2 : 0;

        public object? Current => _step == 1 ? _delay : null;

        public bool MoveNext()
        {
            if (_step == 2) return false;
            if (_step == 0)
            {
                _step = 1;
                return true;
            }
            _step = 2;
            tube.ShowWinEffect();
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    private BoardEvents? _events;
    private BoardEvents Tell => _events ??= BoardEvents.Of(Engine);

    /// <summary>Fills a new tube; enumerating <paramref name="value"/> creates the balls.</summary>
    public void Init(IEnumerable<Ball> value)
    {
        if (UsesAlternativeTube() && sp != null && holder2 != null) sp.Sprite = holder2;
        var balls = new List<Ball>(value);
        if (Initialized) return;
        for (int i = 0; i < balls.Count; i++)
        {
            _balls.Add(balls[i]);
            balls[i].Position = new Vector3(GetBallPosition(i), 0f);
        }
        Initialized = true;
    }

    /// <summary>While a window over the board has the taps (the rating window), no tube can be selected or deselected.</summary>
    private bool SelectionLocked() => BoardSurroundings.Of(Engine).SelectionLocked?.Invoke() == true;

    /// <summary>Some skins stand their balls in the alternative tube picture.</summary>
    private bool UsesAlternativeTube() => BoardSurroundings.Of(Engine).AlternativeTube?.Invoke() == true;
}
