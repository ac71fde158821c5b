using Tubeshift.Engine;
using Tubeshift.Runtime;

namespace Tubeshift.Cosmetics;

/// <summary>Holds the play scene's shared bounce source that every ball landing plays.</summary>
public sealed class AudioSManager : Component
{
    /// <summary>The last created one of the running engine.</summary>
    public static AudioSManager? instance
    {
        get => SceneInstance<AudioSManager>.Get();
        private set => SceneInstance<AudioSManager>.Set(value);
    }

    public AudioSource? source;

    protected override void Awake() => instance = this;

    protected override void Start() => source = GetComponent<AudioSource>();
}
