using System.Numerics;

namespace Tubeshift.Engine;

/// <summary>A sound as mono samples in [-1, 1], made by the game's own code.</summary>
public sealed class AudioClip
{
    private static int _nextId;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
}

public enum AudioRequestKind : byte { OneShot, SourcePlay, SourceStop }

/// <summary>One thing the game asked the audio device to do.</summary>
public readonly record struct AudioRequest(AudioRequestKind Kind, AudioClip Clip, float Volume, Vector3 Position, int SourceId, long Frame);

/// <summary>
/// Sound requests of one engine. The host drains <see cref="TryDequeue"/> each frame and plays them; the
/// history of what was asked (bounded) is kept for tests.
/// </summary>
public sealed class AudioOutput
{
    private const int HistoryCapacity = 256;
    private const int MaxPending = 256;
    private readonly AudioRequest[] _history = new AudioRequest[HistoryCapacity];
    // Sized at its bound, so a host that drains late (or never, headless) never makes it grow.
    private readonly Queue<AudioRequest> _pending = new(MaxPending);
    private int _historyStart;
    private int _historyCount;

    public long TotalRequests { get; private set; }

    /// <summary>Scales every request's volume (the player's volume setting), 0 to 1.</summary>
    public float MasterVolume
    {
        get => _master;
        set => _master = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    private float _master = 1f;

    public void PlayOneShot(AudioClip clip, Vector3 position, float volume) =>
        Push(new AudioRequest(AudioRequestKind.OneShot, clip, volume, position, 0, GameEngine.CurrentOrNull?.Clock.FrameCount ?? 0));

    internal void Push(AudioRequest r)
    {
        if (_master != 1f) r = r with { Volume = r.Volume * _master };
        TotalRequests++;
        if (_pending.Count < MaxPending) _pending.Enqueue(r);
        int idx = (_historyStart + _historyCount) % HistoryCapacity;
        _history[idx] = r;
        if (_historyCount < HistoryCapacity) _historyCount++;
        else _historyStart = (_historyStart + 1) % HistoryCapacity;
    }

    public bool TryDequeue(out AudioRequest request) => _pending.TryDequeue(out request);

    public IReadOnlyList<AudioRequest> History
    {
        get
        {
            var list = new List<AudioRequest>(_historyCount);
            for (int i = 0; i < _historyCount; i++) list.Add(_history[(_historyStart + i) % HistoryCapacity]);
            return list;
        }
    }

    public void ClearHistory()
    {
        _historyCount = 0;
        _historyStart = 0;
    }
}

/// <summary>Plays its clip on request, restarting it from the beginning.</summary>
public sealed class AudioSource : Component
{
    private static int _nextId;

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public int SourceId { get; } = Interlocked.Increment(ref _nextId);

    public void Play()
    {
        if (Clip == null) return;
        Engine.Audio.Push(new AudioRequest(AudioRequestKind.SourcePlay, Clip, Volume, Position, SourceId, Engine.Clock.FrameCount));
    }

    public void PlayOneShot(AudioClip clip, float volume = 1f) => Engine.Audio.PlayOneShot(clip, Position, volume * Volume);
}

/// <summary>Static access to the running engine's audio.</summary>
public static class Sound
{
    public static void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume) =>
        GameEngine.Current.Audio.PlayOneShot(clip, position, volume);
}
