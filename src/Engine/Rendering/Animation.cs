using System.Numerics;

namespace Tubeshift.Engine;

public enum AnimatedProperty { Scale, ScaleX, ScaleY, Alpha, OffsetX, OffsetY, Rotation }

/// <summary>An object whose opacity an animation can drive (a user-interface group, for example).</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}

/// <summary>One animated value: keyframes (time in seconds, value) joined by straight or smooth segments.</summary>
public sealed class AnimationTrack
{
    public AnimationTrack(AnimatedProperty property, params (float time, float value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A track needs at least one key.", nameof(keys));
        Property = property;
        Keys = keys;
    }

    public AnimatedProperty Property { get; }
    public (float time, float value)[] Keys { get; }
    public bool Smooth { get; init; } = true;

    public float Evaluate(float t)
    {
        var k = Keys;
        if (t <= k[0].time) return k[0].value;
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].time) continue;
            float span = k[i].time - k[i - 1].time;
            float u = span <= 0 ? 1 : (t - k[i - 1].time) / span;
            if (Smooth) u = u * u * (3 - 2 * u);
            return k[i - 1].value + (k[i].value - k[i - 1].value) * u;
        }
        return k[^1].value;
    }
}

/// <summary>A named animation: tracks over a length in seconds.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, params AnimationTrack[] tracks)
    {
        Name = name;
        Length = Math.Max(length, 1e-4f);
        Tracks = tracks;
        Hash = Animator.StringToHash(name);
        foreach (var t in tracks) Touches |= PoseParts.Of(t.Property);
    }

    /// <summary>Which parts of the pose (<see cref="PoseParts"/>) the clip drives.</summary>
    internal int Touches { get; }

    public string Name { get; }
    public int Hash { get; }
    public float Length { get; }
    public bool Loop { get; init; }
    public AnimationTrack[] Tracks { get; }
}

/// <summary>The parts of an object's pose a clip can drive, as bits.</summary>
internal static class PoseParts
{
    public const int Scale = 1, Position = 2, Angle = 4, Alpha = 8;

    public static int Of(AnimatedProperty p) => p switch
    {
        AnimatedProperty.Scale or AnimatedProperty.ScaleX or AnimatedProperty.ScaleY => Scale,
        AnimatedProperty.OffsetX or AnimatedProperty.OffsetY => Position,
        AnimatedProperty.Rotation => Angle,
        _ => Alpha,
    };
}

/// <summary>What the animation controller is playing on a layer.</summary>
public readonly record struct AnimatorStateInfo(int ShortNameHash, float NormalizedTime, float Length)
{
    public bool IsName(string name) => ShortNameHash == Animator.StringToHash(name);
}

/// <summary>
/// Plays named states on its object. Time advances after the frame ticks and timed sequences. Normalised time
/// keeps growing past 1 (the clip holds its last pose). When the object is switched off, the controller drops
/// its state and puts the object back in its rest pose. Only the parts of the pose its clips drive are ever
/// put back, so an object moved by code while a scale-only clip plays stays where it was moved.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<int, AnimationClip> _states = new();
    private AnimationClip? _current;
    private float _time;
    private Vector3 _restScale;
    private Vector3 _restPosition;
    private float _restAngle;
    private float _restAlpha = 1f;
    private int _touched;

    public float Speed { get; set; } = 1f;

    /// <summary>State played whenever the object becomes active; none leaves the object in its rest pose.</summary>
    public string? DefaultState { get; set; }

    public static int StringToHash(string name)
    {
        // FNV-1a: stable across runs and processes.
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    public void AddState(AnimationClip clip) => _states[clip.Hash] = clip;

    public bool HasState(int hash) => _states.ContainsKey(hash);

    public bool TryGetState(int hash, out AnimationClip clip) => _states.TryGetValue(hash, out clip!);

    public void Play(string state) => Play(StringToHash(state));

    /// <summary>Starts <paramref name="stateHash"/> from its beginning (also when it is already playing).</summary>
    public void Play(int stateHash)
    {
        if (!_states.TryGetValue(stateHash, out var clip))
        {
            Engine.Log.Warning($"Animator on '{SceneObject.Name}' has no state with hash {stateHash}.");
            return;
        }
        // The rest pose is what the object looks like when nothing is playing (or the last clip has finished).
        if (_current == null || (!_current.Loop && _time >= _current.Length))
        {
            RestorePose();
            CaptureRest();
        }
        _current = clip;
        _touched |= clip.Touches;
        _time = 0;
        Apply();
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0) =>
        _current == null ? new AnimatorStateInfo(0, 0, 0) : new AnimatorStateInfo(_current.Hash, _time / _current.Length, _current.Length);

    protected internal override void OnEnable()
    {
        if (DefaultState != null) Play(DefaultState);
    }

    protected internal override void OnDisable()
    {
        _current = null;
        _time = 0;
        RestorePose();
    }

    internal void Advance(float delta)
    {
        if (_current == null) return;
        // A finished clip has laid down its last pose once; writing it every frame would fight code that moves the object.
        bool finished = !_current.Loop && _time >= _current.Length;
        _time += delta * Speed;
        if (!finished) Apply();
    }

    private void CaptureRest()
    {
        _restScale = SceneObject.LocalScale;
        _restPosition = SceneObject.LocalPosition;
        _restAngle = SceneObject.LocalAngle;
        _restAlpha = GetAlpha();
    }

    private void RestorePose()
    {
        if ((_touched & PoseParts.Scale) != 0) SceneObject.LocalScale = _restScale;
        if ((_touched & PoseParts.Position) != 0) SceneObject.LocalPosition = _restPosition;
        if ((_touched & PoseParts.Angle) != 0) SceneObject.LocalAngle = _restAngle;
        if ((_touched & PoseParts.Alpha) != 0) SetAlpha(_restAlpha);
        _touched = 0;
    }

    private void Apply()
    {
        var clip = _current!;
        float t = clip.Loop ? _time % clip.Length : Math.Min(_time, clip.Length);
        var scale = _restScale;
        var pos = _restPosition;
        bool scaled = false, moved = false;
        foreach (var track in clip.Tracks)
        {
            float v = track.Evaluate(t);
            switch (track.Property)
            {
                case AnimatedProperty.Scale: scale = new Vector3(_restScale.X * v, _restScale.Y * v, _restScale.Z); scaled = true; break;
                case AnimatedProperty.ScaleX: scale.X = _restScale.X * v; scaled = true; break;
                case AnimatedProperty.ScaleY: scale.Y = _restScale.Y * v; scaled = true; break;
                case AnimatedProperty.OffsetX: pos.X = _restPosition.X + v; moved = true; break;
                case AnimatedProperty.OffsetY: pos.Y = _restPosition.Y + v; moved = true; break;
                case AnimatedProperty.Rotation: SceneObject.LocalAngle = _restAngle + v; break;
                case AnimatedProperty.Alpha: SetAlpha(_restAlpha * v); break;
            }
        }
        if (scaled) SceneObject.LocalScale = scale;
        if (moved) SceneObject.LocalPosition = pos;
    }

    private float GetAlpha()
    {
        var target = SceneObject.GetComponent<IAlphaTarget>();
        if (target != null) return target.Alpha;
        var sr = SceneObject.GetComponent<SpriteRenderer>();
        return sr?.Color.a ?? 1f;
    }

    private void SetAlpha(float a)
    {
        var target = SceneObject.GetComponent<IAlphaTarget>();
        if (target != null) { target.Alpha = a; return; }
        var sr = SceneObject.GetComponent<SpriteRenderer>();
        if (sr != null) sr.Color = sr.Color.WithAlpha(a);
    }
}
