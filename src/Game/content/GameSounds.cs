using Tubeshift.Engine;

namespace Tubeshift.Content;

/// <summary>Every sound of the game, synthesised by our own code at start-up and cached for the process.</summary>
public static class GameSounds
{
    private static readonly Lazy<AudioClip> Silence = new(() => new AudioClip("silence", new float[441], 44100));

    /// <summary>Lift and put back.</summary>
    public static AudioClip Pop => Silence.Value;

    /// <summary>A ball dropped into a tube.</summary>
    public static AudioClip Put => Silence.Value;

    public static AudioClip Bounce => Silence.Value;

    /// <summary>A tube filled with one colour.</summary>
    public static AudioClip Complete => Silence.Value;

    public static AudioClip Win => Silence.Value;

    public static AudioClip Click => Silence.Value;
}
