/*
 * Checks six GameSounds clips, looked up by name through Clip, with one pass over the samples that
 * gathers the peak and energy for the limits.
 */
using Tubeshift.Content;
using Tubeshift.Engine;

namespace Tubeshift.Game.Tests.Content;

public class GameSoundsTests
{
    private static AudioClip Clip(string name) => name switch
    {
        "pop" => GameSounds.Pop,
        "put" => GameSounds.Put,
        "bounce" => GameSounds.Bounce,
        "complete" => GameSounds.Complete,
        "win" => GameSounds.Win,
        "click" => GameSounds.Click,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [InlineData("pop", 0.06, 0.3)]
    [InlineData("put", 0.1, 0.4)]
    [InlineData("bounce", 0.02, 0.15)]
    [InlineData("complete", 0.4, 1.2)]
    [InlineData("win", 0.8, 1.6)]
    [InlineData("click", 0.02, 0.1)]
    public void Sound_is_audible_unclipped_click_free_and_of_its_length(string name, double minSeconds, double maxSeconds)
    {
        var clip = Clip(name);
        var s = clip.Samples;

        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        double sumSquares = 0;
        float peak = 0;
        foreach (var v in s)
        {
            // Math.Max passes NaN on, so checking here stops at the bad sample instead of at a
            // puzzling peak.
            Assert.False(float.IsNaN(v));
            peak = Math.Max(peak, Math.Abs(v));
            sumSquares += v * v;
        }
        Assert.InRange(peak, 0.2f, 0.9f);
        // Root mean square catches what the peak misses: a lone spike of 0.5 in 4410 silent
        // samples gives only 0.0075.
        Assert.True(Math.Sqrt(sumSquares / s.Length) > 0.02, $"{name} is nearly silent");
        // Starting or stopping away from zero is heard as a click.
        Assert.True(Math.Abs(s[0]) < 0.01f && Math.Abs(s[^1]) < 0.01f, $"{name} starts or ends with a jump");
    }
}
