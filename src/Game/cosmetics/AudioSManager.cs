using Tubeshift.Engine;
using Tubeshift.Runtime;

namespace Tubeshift.Cosmetics;

/// <summary>Holds the play scene's shared bounce source that every ball landing plays.</summary>
public sealed class AudioSManager : Component
{
    /// <summary>The last created one of the running engine.</summary>
    public static AudioSManager? instance
    {
        get => Managers.Get<AudioSManager>();
        private set => Managers.Take(value);
    }

    public AudioSource? source;

    protected override void Awake() => instance = this;

    protected override void Start() => source = GetComponent<AudioSource>();
}
