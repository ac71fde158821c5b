using System.Numerics;
using Tubeshift.Engine;
using Tubeshift.Persistence;
using Tubeshift.Runtime;

namespace Tubeshift.Cosmetics;

/// <summary>The persisted sound switch that every sound effect consults, and the announcement of its changes.</summary>
public sealed class AudioManager : Singleton<AudioManager>
{
    /// <summary>Volume of every one-shot effect.</summary>
    public const float OneShotVolume = 0.35f;

    private sealed class Events
    {
        public Action<bool>? SoundStateChanged;
    }

    /// <summary>Raised with the new value when the switch changes; kept per engine.</summary>
    public static event Action<bool> SoundStateChanged
    {
        add => GameEngine.Current.Statics.GetOrCreate<Events>().SoundStateChanged += value;
        remove => GameEngine.Current.Statics.GetOrCreate<Events>().SoundStateChanged -= value;
    }

    /// <summary>The switch, read from the store every time (absent reads as on).</summary>
    public static bool IsSoundEnable
    {
        get => PrefManager.GetBool(PrefKeys.IsSoundEnable, true);
        set
        {
            if (value == IsSoundEnable) return;
            PrefManager.SetBool(PrefKeys.IsSoundEnable, value);
            GameEngine.Current.Statics.Get<Events>()?.SoundStateChanged?.Invoke(value);
        }
    }

    /// <summary>Plays <paramref name="clip"/> once at the main camera while the switch is on; a missing clip is skipped.</summary>
    public static void PlayOneShot(AudioClip? clip, float volume)
    {
        if (clip == null || !IsSoundEnable) return;
        var camera = GameEngine.Current.MainCamera;
        Sound.PlayClipAtPoint(clip, camera != null ? camera.Position : Vector3.Zero, volume);
    }
}
