using System.Collections;
using System.Numerics;
using Tubeshift.Content;
using Tubeshift.Cosmetics;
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

    // One flight leg at a time, so the leg's ends live here and the frame function is made once.
    private Vector2 _legStart;
    private Vector2 _legTarget;
    private readonly Action<float> _onLegFrame;

    public Ball() => _onLegFrame = MoveAlongLeg;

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

    /// <summary>The skin manager's selected sprite set; the first skin when there is no skin manager.</summary>
    private static IReadOnlyList<Sprite> SelectedSprites()
    {
        var skins = ManagerSprites.instance;
        return skins != null && skins.selected.Length > 0 ? skins.selected : GameArt.BallSet(0);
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
        StartSequence(MoveBallEnumerator(targetPath));
    }

    private IEnumerator MoveBallEnumerator(Vector2[] targetPath)
    {
        for (int i = 0; i < targetPath.Length; i++) yield return MoveBallEnumerator(targetPath[i]);
    }

    private IEnumerator MoveBallEnumerator(Vector2 target)
    {
        var p = Position;
        _legStart = new Vector2(p.X, p.Y);
        _legTarget = target;
        yield return SimpleCoroutine.LerpNormalizedEnumerator(_onLegFrame, null, 8f, 0f, 1.5f);
        Position = new Vector3(target, 0f);
    }

    private void MoveAlongLeg(float n) => Position = new Vector3(_legStart + (_legTarget - _legStart) * Math.Clamp(n, 0f, 1f), 0f);

    /// <summary>Plays the shared bounce source while the sound switch is on.</summary>
    public void Sound()
    {
        if (!AudioManager.IsSoundEnable) return;
        var shared = AudioSManager.instance;
        if (shared.Alive() && shared.source.Alive()) shared.source.Play();
    }

    public void IsLanding()
    {
        if (anim.Alive()) anim.Play(BounceState);
        Sound();
    }
}
