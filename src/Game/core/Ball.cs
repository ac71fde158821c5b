using System.Collections;
using System.Numerics;
using Tubeshift.Content;
using Tubeshift.Engine;
using Tubeshift.Runtime;

namespace Tubeshift.Core;

/// <summary>One coloured ball: shows its colour's picture, flies along short paths and bounces when it lands.</summary>
public sealed class Ball : Component
{
    public const string BounceState = "Bounce";

    private int _groupId;

    /// <summary>Scene data: the ball's picture.</summary>
    public SpriteRenderer? _renderer;

    /// <summary>Scene data: one entry per colour id; only its length is used, as the number of valid ids.</summary>
    public List<Color> _groupColors = new();

    /// <summary>Scene data, not read by the ball.</summary>
    public AudioClip? bounce;

    /// <summary>Scene data: plays the landing animation.</summary>
    public Animator? anim;

    /// <summary>Scene data, not read by the ball.</summary>
    public AudioSource? source;

    /// <summary>The active skin's pictures, captured when the colour is set.</summary>
    public IReadOnlyList<Sprite>? spriteToUse;

    // One flight at a time: its routine and its sequence are made once and reused by every later flight.
    private readonly Flight _flight;
    private Sequence? _flightSequence;

    public Ball() => _flight = new Flight(this);

    public int GroupId
    {
        get => _groupId;
        set
        {
            _groupId = value;
            if (value >= _groupColors.Count)
            {
                Log.Warning("No Color Found for Id");
                return;
            }
            spriteToUse = SelectedSprites();
            if (_renderer == null) return;
            _renderer.Sprite = spriteToUse[value];
            _renderer.SceneObject.LocalScale = new Vector3(GameArt.BallPictureScale);
        }
    }

    /// <summary>The active skin's sprite set; the first skin's when no skin is wired in.</summary>
    private IReadOnlyList<Sprite> SelectedSprites()
    {
        var skin = BoardSurroundings.Of(Engine).BallPictures?.Invoke();
        return skin is { Count: > 0 } ? skin : GameArt.BallSet(0);
    }

    public void OrderInLayer(int i)
    {
        if (_renderer != null) _renderer.SortingOrder = i;
    }

    /// <summary>Flies through the points in order; a flight under way is cut off where the ball stands.</summary>
    public void Move(Vector2[] targetPath)
    {
        if (targetPath.Length == 0) return;
        StopAllSequences();
        _flightSequence = null;
        StartSequence(MoveBallEnumerator(targetPath));
    }

    // The flight's handle is made as the level opens (a flight of no legs ends at once), so a ball's first
    // flight allocates nothing either.
    protected override void Start()
    {
        if (_flightSequence != null) return;
        _flight.Begin(Vector2.Zero, Vector2.Zero, 0);
        _flightSequence = StartSequence(_flight);
    }

    /// <summary>Flies to one point; allocates nothing.</summary>
    public void Move(Vector2 target) => Fly(target, target, 1);

    /// <summary>Flies to <paramref name="first"/>, then to <paramref name="second"/>; allocates nothing.</summary>
    public void Move(Vector2 first, Vector2 second) => Fly(first, second, 2);

    private void Fly(Vector2 first, Vector2 second, int legs)
    {
        StopAllSequences();
        _flight.Begin(first, second, legs, _landNext);
        _landNext = false;
        _flightSequence = RestartSequence(_flightSequence, _flight);
    }

    // Set by the tube just before it sends the ball into a slot: the end of that flight is the ball's landing.
    private bool _landNext;

    /// <summary>The next flight ends in a slot; its end is told as the ball's landing.</summary>
    internal void ExpectLanding() => _landNext = true;

    /// <summary>Whether a flight into a slot is under way.</summary>
    private bool Landing => _flight.Lands && _flightSequence is { IsRunning: true };

    /// <summary>Turns a flight under way towards new points (the board re-formed); a landing stays a landing.</summary>
    internal void FlyOn(Vector2 first, Vector2 second, int legs)
    {
        _landNext = Landing;
        Fly(first, second, legs);
    }

    private void Landed() => BoardEvents.Of(Engine).RaiseBallLanded(this);

    private IEnumerator MoveBallEnumerator(Vector2[] targetPath)
    {
        for (int i = 0; i < targetPath.Length; i++)
        {
            var flight = new Flight(this);
            flight.Begin(targetPath[i], targetPath[i], 1);
            yield return flight;
        }
    }

    /// <summary>
    /// Each leg eases out exponentially from where the ball stands (aimed past the end, so it arrives in a few
    /// frames) and then sets the ball exactly on its point; the next leg starts in the same frame.
    /// </summary>
    private sealed class Flight(Ball ball) : IEnumerator
    {
        private const float Speed = 8f, Aim = 1.5f;
        private Vector2 _first, _second, _from, _to;
        private int _legs, _leg;
        private bool _inLeg;
        private float _progress;

        /// <summary>The flight ends in a slot and says so when it gets there.</summary>
        public bool Lands { get; private set; }

        public void Begin(Vector2 first, Vector2 second, int legs, bool lands = false)
        {
            _first = first;
            _second = second;
            _legs = legs;
            _leg = 0;
            _inLeg = false;
            Lands = lands;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            while (true)
            {
                if (!_inLeg)
                {
                    if (_leg >= _legs)
                    {
                        if (Lands)
                        {
                            Lands = false;
                            ball.Landed();
                        }
                        return false;
                    }
                    var p = ball.Position;
                    _from = new Vector2(p.X, p.Y);
                    _to = _leg == 0 ? _first : _second;
                    _progress = 0f;
                    _inLeg = true;
                }
                // Reduced motion: the same path, flown in about half the time.
                float speed = Persistence.PlayerSettings.ReducedMotion ? Speed * 2f : Speed;
                float t = Math.Clamp(speed * Time.Delta, 0f, 1f);
                _progress += (Aim - _progress) * t;
                if (_progress < 1f)
                {
                    ball.Position = new Vector3(_from + (_to - _from) * _progress, 0f);
                    return true;
                }
                ball.Position = new Vector3(_to, 0f);
                _inLeg = false;
                _leg++;
            }
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>Asks for the bounce sound; the sounds play it while the sound switch is on.</summary>
    public void Sound() => BoardEvents.Of(Engine).RaiseBallBounced(this);

    public void IsLanding()
    {
        if (anim.Alive() && !Persistence.PlayerSettings.ReducedMotion) anim.Play(BounceState);
        Sound();
    }
}
