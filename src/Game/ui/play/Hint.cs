using System.Numerics;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Engine.UI;
using Tubeshift.Generator;
using Tubeshift.Persistence;
using Tubeshift.Runtime;

namespace Tubeshift.UI;

/// <summary>
/// Shows a hint: lifts the ball of a move on a fewest-moves path and points at its target tube. The move comes
/// from the board analyst; while it has not answered for the board as it stands, a small "thinking" note shows,
/// and a board that changes meanwhile drops the request.
/// </summary>
public sealed class HintGuide : Component
{
    public static HintGuide? instance
    {
        get => Managers.Get<HintGuide>();
        private set => Managers.Take(value);
    }

    internal PointAtTube? pointer;
    internal SceneObject? thinking;

    // Handed over by the play scene's builder; built without it, the guide finds the scene's own.
    internal LevelManager? board;
    internal BoardAnalyst? analyst;
    internal PlayAllowance? allowance;

    private LevelManager? Manager => board ?? LevelManager.Instance;

    private bool _asked;
    private int _askedVersion;
    private int _waitedFrames;
    private int _shownVersion = -1;
    private int _shownFrom = -1;

    /// <summary>A hint is being worked out or is on the board.</summary>
    public bool Busy => _asked || _shownFrom >= 0;

    /// <summary>The move the shown hint points out, or (-1, -1).</summary>
    public SolverMove Shown => _shownFrom >= 0 && pointer != null ? new SolverMove(_shownFrom, pointer.tubeIndex) : new SolverMove(-1, -1);

    protected override void Awake() => instance = this;

    /// <summary>Asks for a hint on the board as it stands; one free or paid hint is spent once it shows.</summary>
    public void Ask()
    {
        var manager = Manager;
        if (manager == null || manager.CurrentState != LevelManager.State.Playing || Busy) return;
        _asked = true;
        _askedVersion = manager.BoardVersion;
        _waitedFrames = 0;
        TryShow(manager);
    }

    protected override void Update()
    {
        var manager = Manager;
        if (manager == null) return;
        if (_asked)
        {
            if (manager.BoardVersion != _askedVersion || manager.CurrentState != LevelManager.State.Playing) _asked = false;
            else
            {
                _waitedFrames++;
                TryShow(manager);
            }
        }
        if (_shownFrom >= 0 && (manager.BoardVersion != _shownVersion || _shownFrom >= manager.Holders.Count || !manager.Holders[_shownFrom].IsPending))
            Hide();
        // Only a wait longer than a frame is worth a word.
        bool think = _asked && _waitedFrames >= 1;
        if (thinking != null && thinking.ActiveSelf != think) thinking.SetActive(think);
    }

    private void TryShow(LevelManager manager)
    {
        var analyst = this.analyst ?? Managers.Get<BoardAnalyst>();
        if (analyst == null)
        {
            _asked = false;
            return;
        }
        if (!analyst.TryGetVerdict(out var verdict)) return;
        _asked = false;
        // A board that cannot be won has no hint; the dead-end notice says so.
        if (!verdict.CanWin || verdict.Next.From < 0)
        {
            if (verdict.Outcome == SolveOutcome.Unknown) Log.Info("Hint: no answer for this board within the search budget");
            return;
        }
        manager.Lift(verdict.Next.From);
        _shownFrom = verdict.Next.From;
        _shownVersion = manager.BoardVersion;
        if (pointer != null)
        {
            pointer.tubeIndex = verdict.Next.To;
            pointer.SceneObject.SetActive(true);
        }
        (allowance ?? PlayAllowance.Current)?.SpendHint();
        PlayerStats.CountHint();
    }

    private void Hide()
    {
        _shownFrom = -1;
        if (pointer != null && pointer.SceneObject.ActiveSelf) pointer.SceneObject.SetActive(false);
    }
}

/// <summary>Says plainly when the board can no longer be won, and makes Undo and Restart beat until it can again.</summary>
public sealed class DeadEndNotice : Component
{
    public const string Message = "No way to win from here \u2014 undo or restart";

    internal SceneObject? notice;
    public readonly List<SceneObject> attention = new();
    internal BoardAnalyst? analyst;
    private float _phase;
    private bool _pulsing;

    protected override void LateUpdate()
    {
        bool on = (analyst ?? Managers.Get<BoardAnalyst>()) is { IsDeadEnd: true };
        if (notice != null && notice.ActiveSelf != on) notice.SetActive(on);
        if (!on && !_pulsing) return;
        _pulsing = on;
        _phase = on ? _phase + Time.Delta * 6f : 0f;
        float s = on ? 1f + 0.09f * (0.5f + 0.5f * MathF.Sin(_phase)) : 1f;
        for (int i = 0; i < attention.Count; i++)
            if (attention[i].Alive()) attention[i].LocalScale = new Vector3(s, s, 1f);
    }
}

/// <summary>Shows the moves made on the board, as "Moves N".</summary>
public sealed class MovesCounter : Component
{
    private static readonly string[] Texts = BuildTexts();

    internal UiText? label;
    internal LevelManager? board;
    private int _shown = -1;

    private static string[] BuildTexts()
    {
        var a = new string[1000];
        for (int i = 0; i < a.Length; i++) a[i] = "Moves " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }

    public static string TextOf(int moves) =>
        (uint)moves < (uint)Texts.Length ? Texts[moves] : "Moves " + moves.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void Update()
    {
        int moves = (board ?? LevelManager.Instance)?.MoveCount ?? 0;
        if (moves == _shown || label == null) return;
        _shown = moves;
        label.Text = TextOf(moves);
    }
}

/// <summary>The level-complete card's rating: "Moves N · Best P" and the stars earned, lit once the rating is known.</summary>
public sealed class LevelResultView : Component
{
    internal UiText? movesText;

    /// <summary>The player's own best on the level, shown once there is one from an earlier solve.</summary>
    internal UiText? bestText;
    public readonly List<UiImage> stars = new();
    public readonly Color lit = new(1f, 0.78f, 0.2f);
    public readonly Color unlit = new(0.35f, 0.38f, 0.48f);
    internal LevelManager? board;
    internal BoardAnalyst? analyst;
    private bool _done;

    protected override void OnEnable()
    {
        _done = false;
        bestText?.SceneObject.SetActive(false);
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (_done) return;
        var analyst = this.analyst ?? Managers.Get<BoardAnalyst>();
        var manager = board ?? LevelManager.Instance;
        if (analyst?.Result is { } r)
        {
            _done = true;
            if (movesText != null)
                movesText.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Moves {0} \u00b7 Fewest {1}", r.Moves, r.Best);
            int before = analyst.PreviousBest;
            if (bestText != null && before > 0)
            {
                bestText.Text = r.Moves < before
                    ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "A new best of yours, down from {0}", before)
                    : string.Format(System.Globalization.CultureInfo.InvariantCulture, "Your best {0}", before);
                bestText.SceneObject.SetActive(true);
            }
            for (int i = 0; i < stars.Count; i++) stars[i].Color = i < r.Stars ? lit : unlit;
            return;
        }
        // Until the fewest moves are known the card shows the moves alone, and no star is claimed.
        if (movesText != null && manager != null) movesText.Text = MovesCounter.TextOf(manager.MoveCount);
        for (int i = 0; i < stars.Count; i++) stars[i].Color = unlit;
    }
}
