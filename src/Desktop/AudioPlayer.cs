using Microsoft.Xna.Framework.Audio;
using Tubeshift.Engine;

namespace Tubeshift.Desktop;

/// <summary>
/// Plays the engine's sound requests through MonoGame. A machine without an audio device plays nothing: the
/// failure is logged once and the game goes on silently.
/// </summary>
public sealed class AudioPlayer : IDisposable
{
    private const int MinRate = 8000, MaxRate = 48000;
    private const int SourceSweepThreshold = 128;

    private readonly EngineLog _log;
    private readonly Dictionary<int, SoundEffect?> _effects = new();
    private readonly Dictionary<int, Source> _sources = new();
    private readonly List<int> _sweepScratch = new();
    private bool _enabled;
    private bool _warned;

    private sealed class Source(SoundEffectInstance instance, int clipId)
    {
        public readonly SoundEffectInstance Instance = instance;
        public readonly int ClipId = clipId;
    }

    /// <summary>
    /// Opens the sound device on a worker (OpenAL takes a while to find it, or to find there is none); the task
    /// gives the reason it could not, or null.
    /// </summary>
    public static Task<Exception?> OpenDevice() => Task.Run(static Exception? () =>
    {
        try
        {
            SoundEffect.Initialize();
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    });

    /// <param name="deviceFailure">What <see cref="OpenDevice"/> gave: null when the device is open.</param>
    public AudioPlayer(EngineLog log, Exception? deviceFailure)
    {
        _log = log;
        if (deviceFailure == null) _enabled = true;
        else Disable(deviceFailure);
    }

    public bool Enabled => _enabled;

    /// <summary>Plays everything the engine asked for since the last call.</summary>
    public void Drain(AudioOutput output)
    {
        while (output.TryDequeue(out var r))
        {
            if (!_enabled) continue;
            try { Play(r); }
            catch (InstancePlayLimitException) { }
            // Whatever the sound library throws, the game goes on, silent.
            catch (Exception e) { Disable(e); }
        }
    }

    /// <summary>
    /// Makes the sounds of <paramref name="clips"/> ready to play: the first play of a clip otherwise converts
    /// its samples in the middle of a frame (tens of kilobytes allocated on the game's thread).
    /// </summary>
    public void Prepare(IReadOnlyList<AudioClip> clips)
    {
        bool made = false;
        for (int i = 0; i < clips.Count && _enabled; i++)
        {
            try { made |= !_oneShots.ContainsKey(clips[i].Id) && VoicesFor(clips[i]) != null; }
            catch (Exception e) { Disable(e); }
        }
        if (!made || !_enabled) return;
        // Every voice started at once, silent, and stopped: the sound library grows its lists of playing sounds
        // now, not the first time more sounds overlap than ever before.
        try
        {
            foreach (var v in _oneShots.Values)
                if (v != null)
                    foreach (var voice in v.Instances)
                    {
                        voice.Volume = 0f;
                        voice.Play();
                    }
            foreach (var v in _oneShots.Values)
                if (v != null)
                    foreach (var voice in v.Instances) voice.Stop();
        }
        catch (InstancePlayLimitException) { }
        catch (Exception e) { Disable(e); }
    }

    private void Play(in AudioRequest r)
    {
        float volume = Math.Clamp(r.Volume, 0f, 1f);
        switch (r.Kind)
        {
            case AudioRequestKind.OneShot:
                OneShot(r.Clip, volume);
                break;
            case AudioRequestKind.SourcePlay:
                var source = SourceFor(r.SourceId, r.Clip);
                if (source == null) break;
                source.Instance.Stop();
                source.Instance.Volume = volume;
                source.Instance.Play();
                break;
            case AudioRequestKind.SourceStop:
                if (_sources.TryGetValue(r.SourceId, out var s)) s.Instance.Stop();
                break;
        }
    }

    /// <summary>Voices kept for each clip played as a one-shot; a clip already sounding on all of them restarts its oldest.</summary>
    private const int OneShotVoices = 4;

    private readonly Dictionary<int, Voices?> _oneShots = new();

    private sealed class Voices(SoundEffect effect)
    {
        public readonly SoundEffectInstance[] Instances = MakeInstances(effect);
        public int Next;

        private static SoundEffectInstance[] MakeInstances(SoundEffect effect)
        {
            var all = new SoundEffectInstance[OneShotVoices];
            for (int i = 0; i < all.Length; i++) all[i] = effect.CreateInstance();
            return all;
        }
    }

    /// <summary>
    /// Plays a clip on one of its own kept voices. The sound library's fire-and-forget play makes a new voice
    /// whenever more sounds overlap than before, an allocation in the middle of a frame.
    /// </summary>
    private void OneShot(AudioClip clip, float volume)
    {
        var voices = VoicesFor(clip);
        if (voices == null) return;
        var all = voices.Instances;
        int pick = -1;
        for (int k = 0; k < all.Length && pick < 0; k++)
        {
            int i = (voices.Next + k) % all.Length;
            if (all[i].State != SoundState.Playing) pick = i;
        }
        if (pick < 0) pick = voices.Next;
        voices.Next = (pick + 1) % all.Length;
        var voice = all[pick];
        voice.Stop();
        voice.Volume = volume;
        voice.Play();
    }

    private Voices? VoicesFor(AudioClip clip)
    {
        if (_oneShots.TryGetValue(clip.Id, out var voices)) return voices;
        var effect = Effect(clip);
        voices = effect == null ? null : new Voices(effect);
        _oneShots[clip.Id] = voices;
        return voices;
    }

    private Source? SourceFor(int id, AudioClip clip)
    {
        if (_sources.TryGetValue(id, out var s))
        {
            if (s.ClipId == clip.Id) return s;
            s.Instance.Dispose();
            _sources.Remove(id);
        }
        var effect = Effect(clip);
        if (effect == null) return null;
        if (_sources.Count >= SourceSweepThreshold) SweepStoppedSources();
        s = new Source(effect.CreateInstance(), clip.Id);
        _sources[id] = s;
        return s;
    }

    /// <summary>Sources of destroyed objects linger here; the silent ones are let go before the map grows far.</summary>
    private void SweepStoppedSources()
    {
        _sweepScratch.Clear();
        foreach (var kv in _sources)
            if (kv.Value.Instance.State == SoundState.Stopped) _sweepScratch.Add(kv.Key);
        foreach (var id in _sweepScratch)
        {
            _sources[id].Instance.Dispose();
            _sources.Remove(id);
        }
    }

    private SoundEffect? Effect(AudioClip clip)
    {
        if (_effects.TryGetValue(clip.Id, out var cached)) return cached;
        SoundEffect? effect = null;
        if (clip.Samples.Length == 0) { }
        else if (clip.SampleRate is < MinRate or > MaxRate)
            _log.Warning($"Audio: clip '{clip.Name}' has a sample rate of {clip.SampleRate} Hz; only {MinRate}-{MaxRate} Hz can play.");
        else
            effect = new SoundEffect(ToPcm16(clip.Samples), clip.SampleRate, AudioChannels.Mono);
        _effects[clip.Id] = effect;
        return effect;
    }

    /// <summary>Mono float samples to 16-bit signed little-endian PCM; values beyond [-1, 1] are clipped.</summary>
    public static byte[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i];
            if (float.IsNaN(v)) v = 0;
            short s = (short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);
            bytes[2 * i] = (byte)s;
            bytes[2 * i + 1] = (byte)(s >> 8);
        }
        return bytes;
    }

    private void Disable(Exception e)
    {
        if (!_warned)
            _log.Warning($"Audio: no audio device ({e.GetType().Name}: {e.Message}); the game runs silently.");
        _warned = true;
        _enabled = false;
    }

    public void Dispose()
    {
        foreach (var s in _sources.Values) s.Instance.Dispose();
        _sources.Clear();
        foreach (var v in _oneShots.Values)
            if (v != null)
                foreach (var i in v.Instances) i.Dispose();
        _oneShots.Clear();
        foreach (var e in _effects.Values) e?.Dispose();
        _effects.Clear();
    }
}
