using Tubeshift.Engine;

namespace Tubeshift.Cosmetics;

/// <summary>Holds the play scene's shared bounce source that every ball landing plays.</summary>
public sealed class AudioSManager : Component
{
    private sealed class Slot
    {
        public AudioSManager? Value;
    }

    /// <summary>The last created one of the running engine.</summary>
    public static AudioSManager? instance
    {
        get => GameEngine.CurrentOrNull?.Statics.Get<Slot>()?.Value;
        private set => GameEngine.Current.Statics.GetOrCreate<Slot>().Value = value;
    }

    public AudioSource? source;

    protected override void Awake() => instance = this;

    protected override void Start() => source = GetComponent<AudioSource>();
}
