using Tubeshift.Engine;

namespace Tubeshift.Content;

/// <summary>Every sound of the game, synthesised by our own code at start-up and cached for the process.</summary>
public static class GameSounds
{
    public const int SampleRate = Synth.SampleRate;

    private static readonly Lazy<AudioClip> PopClip = new(() => Clip("pop", new Synth(0.14f)
        .Tone(0f, 0.14f, 420f, 980f, 0.07f, 1f, 0.004f, 0.035f)
        .Tone(0f, 0.1f, 840f, 1960f, 0.07f, 0.18f, 0.003f, 0.02f)
        .Noise(0f, 0.02f, 3000f, 0.15f, 0.001f, 0.006f), 0.7f));

    private static readonly Lazy<AudioClip> PutClip = new(() => Clip("put", new Synth(0.22f)
        .Tone(0f, 0.22f, 330f, 150f, 0.12f, 1f, 0.002f, 0.05f)
        .Tone(0f, 0.16f, 95f, 70f, 0.1f, 0.6f, 0.003f, 0.05f)
        .Noise(0f, 0.03f, 1800f, 0.35f, 0.001f, 0.008f), 0.8f));

    private static readonly Lazy<AudioClip> BounceClip = new(() => Clip("bounce", new Synth(0.06f)
        .Tone(0f, 0.06f, 1500f, 1250f, 0.03f, 1f, 0.001f, 0.012f)
        .Noise(0f, 0.01f, 6000f, 0.2f, 0.0005f, 0.003f), 0.45f));

    private static readonly Lazy<AudioClip> CompleteClip = new(() =>
    {
        // A rising major arpeggio, C E G C, that rings out.
        var s = new Synth(0.75f);
        float[] notes = { 1046.5f, 1318.5f, 1568f, 2093f };
        for (int i = 0; i < notes.Length; i++) s.Bell(i * 0.07f, notes[i], i == notes.Length - 1 ? 1f : 0.8f, 0.18f, 0.75f - i * 0.07f);
        return Clip("complete", s, 0.75f);
    });

    private static readonly Lazy<AudioClip> WinClip = new(() =>
    {
        // G C E then a held C major chord with soft attacks and a little vibrato.
        var s = new Synth(1.1f);
        float[] lead = { 784f, 1046.5f, 1318.5f };
        for (int i = 0; i < lead.Length; i++)
        {
            float t = i * 0.12f;
            s.Tone(t, 0.3f, lead[i], lead[i], 0, 0.7f, 0.015f, 0.12f, Synth.Wave.Triangle);
            s.Tone(t, 0.3f, lead[i] * 2f, lead[i] * 2f, 0, 0.12f, 0.01f, 0.08f);
        }
        float[] chord = { 523.25f, 659.25f, 784f, 1046.5f, 1568f };
        for (int i = 0; i < chord.Length; i++)
        {
            s.Tone(0.36f, 0.74f, chord[i], chord[i], 0, i == 3 ? 0.55f : 0.35f, 0.03f, 0.32f, Synth.Wave.Triangle, 0.004f);
            s.Tone(0.36f, 0.74f, chord[i], chord[i], 0, 0.15f, 0.02f, 0.25f);
        }
        s.Bell(0.36f, 2093f, 0.25f, 0.2f, 0.7f);
        return Clip("win", s, 0.8f);
    });

    private static readonly Lazy<AudioClip> ClickClip = new(() => Clip("click", new Synth(0.045f)
        .Tone(0f, 0.045f, 2200f, 1800f, 0.02f, 1f, 0.0008f, 0.008f)
        .Noise(0f, 0.012f, 8000f, 0.3f, 0.0005f, 0.003f), 0.5f));

    /// <summary>Lift and put back.</summary>
    public static AudioClip Pop => PopClip.Value;

    /// <summary>A ball dropped into a tube.</summary>
    public static AudioClip Put => PutClip.Value;

    public static AudioClip Bounce => BounceClip.Value;

    /// <summary>A tube filled with one colour.</summary>
    public static AudioClip Complete => CompleteClip.Value;

    public static AudioClip Win => WinClip.Value;

    public static AudioClip Click => ClickClip.Value;

    /// <summary>Every clip above, for a player that readies them before they are first played.</summary>
    public static IReadOnlyList<AudioClip> All => AllClips.Value;

    private static readonly Lazy<AudioClip[]> AllClips = new(() => [Pop, Put, Bounce, Complete, Win, Click]);

    private static AudioClip Clip(string name, Synth synth, float peak) => new(name, synth.Finish(peak), SampleRate);
}
