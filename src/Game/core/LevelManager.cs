using System.Numerics;
using Tubeshift.Content;
using Tubeshift.Engine;
using Tubeshift.Persistence;

namespace Tubeshift.Core;

/// <summary>The part of the window the board may use, left free by the play screen's widgets.</summary>
public interface IBoardBand
{
    /// <summary>
    /// The free band in screen pixels. Under the phone rules the board's size is fixed, so the widgets make
    /// room for <paramref name="phoneBoardHeight"/> pixels of board; otherwise it is 0 and the board is fitted to the band.
    /// </summary>
    RectF Band(bool phoneRules, float phoneBoardHeight);
}

/// <summary>
/// The play scene's board controller: builds the handed-over level, turns taps into selections and moves,
/// keeps the undo history and announces the solved board. The board's state is its <see cref="Board"/>; the
/// tubes and balls in the scene show it.
/// </summary>
public sealed class LevelManager : Component
{
    /// <summary>Where the board stands in its life.</summary>
    public enum State
    {
        None = 0,
        Playing = 1,
        Over = 2,
    }

    /// <summary>One undo record.</summary>
    public struct MoveData
    {
        public Holder FromHolder { get; set; }
        public Holder ToHolder { get; set; }
        public Ball Ball { get; set; }
    }

    private sealed class Statics
    {
        public LevelManager? Instance;
        public Action? LevelCompleted;
    }

    private static Statics PerEngine => GameEngine.Current.Statics.GetOrCreate<Statics>();

    /// <summary>The last created level manager of the running engine.</summary>
    public static LevelManager? Instance
    {
        get => GameEngine.CurrentOrNull?.Statics.Get<Statics>()?.Instance;
        private set => PerEngine.Instance = value;
    }

    /// <summary>Raised once when the board is solved; kept per engine.</summary>
    public static event Action LevelCompleted
    {
        add => PerEngine.LevelCompleted += value;
        remove => PerEngine.LevelCompleted -= value;
    }

    /// <summary>Scene data: tube spacing in world units.</summary>
    public float _minXDistanceBetweenHolders = 1f;

    public Camera? _camera;
    public Template<Holder>? _holderTemplate;
    public Template<Ball>? _ballTemplate;
    public AudioClip? _winClip;

    private BoardEvents? _events;
    private BoardEvents Tell => _events ??= BoardEvents.Of(Engine);

    public GameMode GameMode { get; private set; }
    public Level Level { get; private set; }

    /// <summary>The date whose daily puzzle is on the board; null for a level of the mode.</summary>
    public DateOnly? Daily { get; private set; }

    private readonly List<Holder> _holders = new();
    private Board _board = new(0, 1);
    // Set while the manager moves the tubes itself, so the board does not follow its own move twice.
    private bool _moving;
    private float _loadedSize;
    private int _fittedWidth, _fittedHeight;
    private bool _phoneRules;
    private float _cameraX;

    /// <summary>Where the board may stand on screen; the whole window when nothing sets it.</summary>
    public IBoardBand? band { get; set; }

    /// <summary>Share of the band a board fitted to it fills, leaving a margin round it.</summary>
    public const float BandFill = 0.92f;

    /// <summary>World units from one row's tube feet to the next row's in a wide window: a lifted ball clears the tubes and their numbers above.</summary>
    public const float RowPitch = 4.3f;

    /// <summary>Room kept under the tubes' feet for the key numbers shown there, in world units.</summary>
    public const float FootRoom = 0.55f;

    /// <summary>Whether the board stands by the phone rules (tall windows) rather than fitted to a wide band.</summary>
    public bool PhoneRules => _phoneRules;
    // Sized for a long level up front: growing them would allocate in the middle of play.
    private readonly Stack<MoveData> _undoStack = new(256);

    public State CurrentState { get; private set; } = State.None;

    /// <summary>The current level's number, copied from the level at load.</summary>
    public int level;

    public bool HaveUndo => _undoStack.Count > 0;

    /// <summary>Moves made on this board so far; an undo takes one back.</summary>
    public int MoveCount { get; private set; }

    /// <summary>Changes with every move and undo, so work begun for one board can tell that the board moved on.</summary>
    public int BoardVersion { get; private set; }

    /// <summary>The board's tubes in board order.</summary>
    public IReadOnlyList<Holder> Holders => _holders;

    /// <summary>The board as it stands: tube i is <see cref="Holders"/>[i]. Moves go through the manager.</summary>
    public IBoardView Board => _board;

    protected override void Awake()
    {
        Instance = this;
        Level = default;
        var handOver = LevelHandOver.Current;
        GameMode = handOver.GameMode;
        Level = handOver.Level;
        Daily = handOver.Daily;
    }

    protected override void Start()
    {
        if (Level.IsEmpty) Level = LevelHandOver.Current.Level;
        // A broken level builds nothing: better an empty board and a clear log line than half a board.
        var problem = LevelCheck.Problem(Level, ColourCount(), Core.Board.Capacity);
        if (problem != null)
        {
            Log.Error($"Level {Level.no} of {GameMode} cannot be played: {problem}.");
            return;
        }
        if (_holderTemplate == null || _ballTemplate == null)
        {
            Log.Error("The level manager has no tube or ball template; the board cannot be built.");
            return;
        }
        LoadLevel();
        CurrentState = State.Playing;
        Tell.RaiseLevelStarted(this);
    }

    /// <summary>Colours the board can show: the active skin's sprite set.</summary>
    private static int ColourCount() => GameArt.BallSet(0).Count;

    public List<Vector2> PositionsForHolders(int count, out float expectWidth)
    {
        var p = Position;
        return BoardLayout.Positions(count, _minXDistanceBetweenHolders, new Vector2(p.X, p.Y), Screen.Width, Screen.Height, out expectWidth);
    }

    private void LoadLevel()
    {
        var map = Level.map!;
        _board = new Board(_undoStack.Capacity, Math.Max(Core.Board.MaxTubes, map.Count));
        _board.Load(Level);
        if (_camera != null) _cameraX = _camera.Position.X;
        var positions = Arrange(map.Count);
        if (_camera != null && _phoneRules) _camera.OrthographicSize = _loadedSize;
        for (int i = 0; i < map.Count; i++)
        {
            var holder = _holderTemplate!.Instantiate(new Vector3(positions[i], 0f), Quaternion.Identity);
            holder.Init(CreateBalls(map[i]));
            holder.Bind(this, i);
            _holders.Add(holder);
        }
        level = Level.no;
        Frame();
    }

    /// <summary>
    /// Where the tubes stand for the window's current shape: the phone rules in tall windows; in wider ones
    /// rows chosen for the band's shape, as many as show the board largest.
    /// </summary>
    private List<Vector2> Arrange(int count)
    {
        int w = Screen.Width, h = Screen.Height;
        (_fittedWidth, _fittedHeight) = (w, h);
        _phoneRules = BoardLayout.KeepsPhoneRules(w, h);
        if (_phoneRules)
        {
            var phone = PositionsForHolders(count, out float expectWidth);
            _loadedSize = BoardLayout.OrthographicSize(expectWidth, count, w, h);
            return phone;
        }
        var area = Band(false, 0);
        var (_, size) = GameArt.TubeCollider;
        int rows = BoardLayout.BestRows(count, _minXDistanceBetweenHolders, size.X, RowHeight, RowPitch, area.Width, area.Height);
        var p = Position;
        return BoardLayout.RowPositions(count, rows, _minXDistanceBetweenHolders, RowPitch, new Vector2(p.X, p.Y));
    }

    /// <summary>A row's height in world units: from under a tube's glass to the top of a ball lifted over it.</summary>
    private static float RowHeight
    {
        get
        {
            var (offset, size) = GameArt.TubeCollider;
            float lifted = (Core.Board.Capacity + 0.5f) * 2f * GameArt.BallRadius + Holder.HoverHeight + GameArt.BallRadius;
            return lifted + FootRoom;
        }
    }

    private RectF Band(bool phoneRules, float phoneBoardHeight) =>
        band?.Band(phoneRules, phoneBoardHeight) ?? new RectF(0, 0, Screen.Width, Screen.Height);
    private IEnumerable<Ball> CreateBalls(LevelColumn column)
    {
        foreach (var id in column)
        {
            var ball = _ballTemplate!.Instantiate(Vector3.Zero, Quaternion.Identity);
            ball.GroupId = id;
            yield return ball;
        }
    }

    protected override void Update()
    {
        // A tap in the first frame after a resize is aimed at the board as the new size draws it.
        FitToScreen();
        if (CurrentState != State.Playing || _camera == null) return;
        var input = Engine.Input;
        // A right-click on the board (not on a widget over it) is the desktop's way to say "not this one".
        if (input.SecondaryDown && Engine.Ui.HitTest(input.PointerPosition) == null) PutBackLiftedBall();
        if (!Input.PointerDown) return;
        var world = _camera.ScreenToWorldPoint(Input.PointerPosition);
        var hit = Physics2D.OverlapPoint(new Vector2(world.X, world.Y));
        var holder = hit?.GetComponent<Holder>();
        if (holder != null) OnClickHolder(holder);
        // A click beside the tubes lets go of the lifted ball.
        else PutBackLiftedBall();
    }

    /// <summary>A ball is lifted and waits to be dropped.</summary>
    public bool HasLiftedBall => CurrentState == State.Playing && Selected() != null;

    /// <summary>Puts a lifted ball back into its own tube; false when none was lifted.</summary>
    public bool PutBackLiftedBall()
    {
        var selected = CurrentState == State.Playing ? Selected() : null;
        if (selected == null) return false;
        selected.IsPending = false;
        return true;
    }

    /// <summary>
    /// A resized window gets at once the board it would have had at that size. Balls at rest move with their
    /// tubes; balls in the air carry on towards the new place of the slot they were flying to.
    /// </summary>
    protected override void LateUpdate() => FitToScreen();

    private void FitToScreen()
    {
        if (_holders.Count == 0) return;
        if (Screen.Width != _fittedWidth || Screen.Height != _fittedHeight) Rearrange();
        Frame();
    }

    private void Rearrange()
    {
        var positions = Arrange(_holders.Count);
        for (int i = 0; i < _holders.Count; i++)
        {
            var tube = _holders[i];
            if (!tube.Alive()) continue;
            var was = tube.Position;
            var slotsBefore = new Vector2[tube.Balls.Count];
            for (int j = 0; j < slotsBefore.Length; j++) slotsBefore[j] = RestPoint(tube, j);
            tube.Position = new Vector3(positions[i], was.Z);
            var shift = new Vector2(positions[i].X - was.X, positions[i].Y - was.Y);
            var balls = tube.Balls;
            for (int j = 0; j < balls.Count; j++)
            {
                var ball = balls[j];
                var at = new Vector2(ball.Position.X, ball.Position.Y);
                var rest = RestPoint(tube, j);
                if (at == slotsBefore[j])
                {
                    ball.Position = new Vector3(rest, 0f);
                    continue;
                }
                // In the air: keep its place beside the tube and fly on to where its slot is now.
                ball.Position = new Vector3(at + shift, 0f);
                if (ReferenceEquals(ball, tube.PendingBall)) ball.FlyOn(rest, rest, 1);
                else ball.FlyOn(tube.PendingPoint + new Vector2(0, Holder.DropEntryLift), rest, 2);
            }
        }
    }

    /// <summary>Where ball <paramref name="j"/> of <paramref name="tube"/> rests: its slot, or over the tube while lifted.</summary>
    private static Vector2 RestPoint(Holder tube, int j) =>
        ReferenceEquals(tube.Balls[j], tube.PendingBall) ? tube.PendingPoint : tube.GetBallPosition(j);

    /// <summary>
    /// The camera step: under the phone rules the level's own zoom, with the board moved up or down to stand
    /// centred in the band; otherwise the board fitted to the band.
    /// </summary>
    private void Frame()
    {
        if (_camera == null || _holders.Count == 0) return;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var (offset, size) = GameArt.TubeCollider;
        for (int i = 0; i < _holders.Count; i++)
        {
            var tube = _holders[i];
            if (!tube.Alive()) continue;
            var p = tube.Position;
            x0 = MathF.Min(x0, p.X + offset.X - size.X * 0.5f);
            x1 = MathF.Max(x1, p.X + offset.X + size.X * 0.5f);
            y0 = MathF.Min(y0, p.Y - FootRoom);
            y1 = MathF.Max(y1, MathF.Max(p.Y + offset.Y + size.Y * 0.5f, tube.PendingPoint.Y + tube._ballRadius));
        }
        if (x0 > x1) return;
        int w = Screen.Width, h = Screen.Height;
        if (w <= 0 || h <= 0) return;
        float ortho;
        Vector2 at;
        if (_phoneRules)
        {
            ortho = _loadedSize;
            float pixelsPerUnit = h / (2f * ortho);
            var area = Band(true, (y1 - y0) * pixelsPerUnit);
            at = new Vector2(_cameraX, (y0 + y1) * 0.5f + (area.Center.Y - h * 0.5f) / pixelsPerUnit);
        }
        else
        {
            (ortho, at) = BoardLayout.Fit(new Vector4(x0, y0, x1, y1), Band(false, 0), w, h, BandFill);
        }
        if (_camera.OrthographicSize != ortho) _camera.OrthographicSize = ortho;
        var c = _camera.Position;
        if (c.X != at.X || c.Y != at.Y) _camera.Position = new Vector3(at.X, at.Y, c.Z);
    }

    /// <summary>A key chose tube <paramref name="index"/>: the same as a tap on it.</summary>
    public void OnChooseHolder(int index)
    {
        if (CurrentState != State.Playing || (uint)index >= (uint)_holders.Count) return;
        OnClickHolder(_holders[index]);
    }

    /// <summary>Whether a tap on <paramref name="holder"/> would lift its top ball or drop the lifted ball there.</summary>
    public bool WouldLiftOrDrop(Holder holder)
    {
        if (CurrentState != State.Playing) return false;
        var selected = Selected();
        if (selected == null) return holder.TopBall != null;
        if (selected == holder) return false;
        return Takes(selected, holder);
    }

    /// <summary>Whether the board lets the lifted ball of <paramref name="from"/> go onto <paramref name="to"/>.</summary>
    private bool Takes(Holder from, Holder to) =>
        IsOurs(from) && IsOurs(to) && _board.CanMove(from.BoardIndex, to.BoardIndex);

    private bool IsOurs(Holder tube) => tube.Owner == this && (uint)tube.BoardIndex < (uint)_holders.Count;

    private Holder? Selected()
    {
        for (int i = 0; i < _holders.Count; i++)
            if (_holders[i].IsPending) return _holders[i];
        return null;
    }

    private void OnClickHolder(Holder holder)
    {
        var selected = Selected();
        if (selected != null && selected != holder)
        {
            var lifted = selected.TopBall!;
            if (Takes(selected, holder))
            {
                _undoStack.Push(new MoveData { FromHolder = selected, ToHolder = holder, Ball = lifted });
                MoveCount++;
                _board.Apply(selected.BoardIndex, holder.BoardIndex);
                MoveBallFromOneToAnother(selected, holder);
            }
            else
            {
                selected.IsPending = false;
                holder.IsPending = true;
            }
            return;
        }
        if (holder.TopBall != null) holder.IsPending = !holder.IsPending;
    }

    /// <summary>The board has made the move already (unless it could not follow a tube filled by hand); the tubes show it.</summary>
    private void MoveBallFromOneToAnother(Holder fromHolder, Holder toHolder, bool boardFollowed = true)
    {
        BoardVersion++;
        _moving = true;
        try
        {
            var ball = fromHolder.RemoveTopBall();
            toHolder.Move(ball);
        }
        finally
        {
            _moving = false;
        }
        if (!boardFollowed)
        {
            TubeChanged(fromHolder);
            TubeChanged(toHolder);
        }
        CheckAndGameOver();
        Tell.RaiseBoardChanged(this);
    }

    /// <summary>Solved when every tube is empty or of one colour, and no colour sits in two tubes.</summary>
    private void CheckAndGameOver()
    {
        if (_board.IsSolved) OverTheGame();
    }

    /// <summary>
    /// A tube's stack changed without the manager (filled by hand, as a test or a tool may): the board takes it as
    /// it now stands, keeping the undo history. A tube past the board's capacity is left as the board had it.
    /// </summary>
    internal void TubeChanged(Holder tube)
    {
        if (_moving || !IsOurs(tube)) return;
        var balls = tube.Balls;
        if (balls.Count > Core.Board.Capacity) return;
        Span<int> colours = stackalloc int[Core.Board.Capacity];
        for (int i = 0; i < balls.Count; i++) colours[i] = balls[i].GroupId;
        _board.Replace(tube.BoardIndex, colours[..balls.Count]);
        BoardVersion++;
        Tell.RaiseBoardChanged(this);
    }

    private void OverTheGame()
    {
        if (CurrentState != State.Playing) return;
        CurrentState = State.Over;
        // A daily puzzle is kept by its date, apart from the mode's progress; its stars follow with the rating.
        if (Daily is { } day) DailyResults.Record(day, 0, MoveCount);
        else ResourceManager.CompleteLevel(GameMode, Level.no);
        Tell.RaiseLevelSolved(this);
        PerEngine.LevelCompleted?.Invoke();
    }

    /// <summary>Sends the top ball of the tube that received the latest move back where it came from.</summary>
    public void OnClickUndo()
    {
        if (CurrentState != State.Playing || _undoStack.Count == 0) return;
        var record = _undoStack.Pop();
        MoveCount--;
        bool followed = _board.Undo();
        MoveBallFromOneToAnother(record.ToHolder, record.FromHolder, followed);
    }

    /// <summary>Lifts the top ball of tube <paramref name="index"/> as a tap would, dropping any other selection first.</summary>
    public void Lift(int index)
    {
        if (CurrentState != State.Playing || (uint)index >= (uint)_holders.Count || _holders[index].TopBall == null) return;
        for (int i = 0; i < _holders.Count; i++)
            if (i != index && _holders[i].IsPending) _holders[i].IsPending = false;
        _holders[index].IsPending = true;
    }

    /// <summary>The level number as three digits (007, 042, 123), the way level starts are reported.</summary>
    public static string ThreeDigits(int no) =>
        no <= 9 ? "00" + no.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : no <= 99 ? "0" + no.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : no.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
