using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Runtime;

namespace Tubeshift.Cosmetics;

/// <summary>
/// The board's sounds, played as the board tells what happens: a pop when a ball is lifted or put back, the drop
/// as it leaves for its new tube, the shared bounce as its landing starts, the chime with a completed tube's burst
/// and the win tune. Every one waits on the sound switch.
/// </summary>
public static class BoardSounds
{
    private static readonly Action<Holder, Ball> Pop = (tube, _) => AudioManager.PlayOneShot(tube._popClip, AudioManager.OneShotVolume);
    private static readonly Action<Holder, Ball> Put = (tube, _) => AudioManager.PlayOneShot(tube._putClip, AudioManager.OneShotVolume);
    private static readonly Action<Ball> Bounce = _ => PlayBounce();
    private static readonly Action<Holder> Complete = tube => AudioManager.PlayOneShot(tube.completeClip, AudioManager.OneShotVolume);
    private static readonly Action<LevelManager> Win = board => AudioManager.PlayOneShot(board._winClip, AudioManager.OneShotVolume);

    /// <summary>Subscribes the sounds to the board of <paramref name="events"/>.</summary>
    public static void Follow(BoardEvents events)
    {
        events.BallLifted += Pop;
        events.BallPutBack += Pop;
        events.BallDropped += Put;
        events.BallBounced += Bounce;
        events.TubeCelebrated += Complete;
        events.LevelSolved += Win;
    }

    /// <summary>The play scene's one bounce source, started again from the top of its clip.</summary>
    private static void PlayBounce()
    {
        if (!AudioManager.IsSoundEnable) return;
        var shared = Managers.Get<AudioSManager>();
        if (shared.Alive() && shared.source.Alive()) shared.source.Play();
    }
}
