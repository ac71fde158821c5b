using System.Runtime.CompilerServices;

namespace Tubeshift.Content;

/// <summary>A tiny additive synthesiser: tones with pitch glides and envelopes mixed into one mono buffer.</summary>
internal sealed class Synth
{
    public const int SampleRate = 44100;

    private readonly float[] _buffer;
    private uint _noise = 0x2545F491u;

    public Synth(float seconds) => _buffer = new float[(int)(seconds * SampleRate)];

    public enum Wave { Sine, Triangle }

    /// <summary>
    /// Adds a tone starting at <paramref name="start"/> s whose pitch glides exponentially from <paramref name="f0"/>
    /// to <paramref name="f1"/> Hz over <paramref name="glide"/> s; attack is linear, decay exponential with time
    /// constant <paramref name="decay"/>, and it stops after <paramref name="length"/> s with a short fade.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Synth Tone(float start, float length, float f0, float f1, float glide, float gain, float attack, float decay, Wave wave = Wave.Sine, float vibrato = 0f)
    {
        int s0 = (int)(start * SampleRate);
        int n = Math.Min((int)(length * SampleRate), _buffer.Length - s0);
        double phase = 0;
        float fade = Math.Min(0.01f, length * 0.25f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float g = glide > 0f ? Math.Min(1f, t / glide) : 1f;
            float f = f0 * MathF.Pow(f1 / f0, g);
            if (vibrato > 0f) f *= 1f + vibrato * MathF.Sin(MathF.Tau * 5.5f * t) * Math.Min(1f, t / 0.15f);
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            float p = (float)phase;
            float v = wave == Wave.Sine ? MathF.Sin(MathF.Tau * p) : 1f - 4f * MathF.Abs(p - 0.5f);
            _buffer[s0 + i] += v * gain * Envelope(t, length, attack, decay, fade);
        }
        return this;
    }

    /// <summary>Adds noise smoothed by a one-pole low-pass at roughly <paramref name="cutoff"/> Hz.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Synth Noise(float start, float length, float cutoff, float gain, float attack, float decay)
    {
        int s0 = (int)(start * SampleRate);
        int n = Math.Min((int)(length * SampleRate), _buffer.Length - s0);
        float k = 1f - MathF.Exp(-MathF.Tau * cutoff / SampleRate);
        float y = 0f;
        float fade = Math.Min(0.005f, length * 0.25f);
        for (int i = 0; i < n; i++)
        {
            _noise ^= _noise << 13;
            _noise ^= _noise >> 17;
            _noise ^= _noise << 5;
            float white = (_noise / (float)uint.MaxValue) * 2f - 1f;
            y += k * (white - y);
            float t = i / (float)SampleRate;
            _buffer[s0 + i] += y * gain * Envelope(t, length, attack, decay, fade);
        }
        return this;
    }

    /// <summary>A bell-like note: a sine with a quiet octave and a faint inharmonic shimmer.</summary>
    public Synth Bell(float start, float freq, float gain, float decay, float length)
    {
        Tone(start, length, freq, freq, 0, gain, 0.004f, decay);
        Tone(start, length, freq * 2f, freq * 2f, 0, gain * 0.25f, 0.003f, decay * 0.5f);
        return Tone(start, length * 0.6f, freq * 2.76f, freq * 2.76f, 0, gain * 0.08f, 0.002f, decay * 0.3f);
    }

    private static float Envelope(float t, float length, float attack, float decay, float fade)
    {
        float a = attack > 0f ? Math.Min(1f, t / attack) : 1f;
        float d = decay > 0f ? MathF.Exp(-Math.Max(0f, t - attack) / decay) : 1f;
        float f = Math.Min(1f, (length - t) / fade);
        return a * d * Math.Max(0f, f);
    }

    /// <summary>Scales the mix to <paramref name="peak"/> and ramps the very ends to zero so playback never clicks.</summary>
    public float[] Finish(float peak)
    {
        float max = 0f;
        for (int i = 0; i < _buffer.Length; i++) max = Math.Max(max, MathF.Abs(_buffer[i]));
        float k = max > 0f ? peak / max : 0f;
        int ramp = Math.Min(64, _buffer.Length / 4);
        for (int i = 0; i < _buffer.Length; i++)
        {
            float edge = Math.Min(1f, Math.Min(i, _buffer.Length - 1 - i) / (float)ramp);
            _buffer[i] *= k * edge;
        }
        return _buffer;
    }
}
