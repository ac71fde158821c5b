using Tubeshift.Engine;

namespace Tubeshift.Runtime;

/// <summary>
/// Base of the long-lived managers: the first instance of each engine wins, survives scene loads and runs
/// <see cref="OnInit"/>; a later copy removes its whole object.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    private sealed class Slot
    {
        public T? Value;
    }

    /// <summary>The living instance of the running engine; a destroyed one counts as absent.</summary>
    public static T? Instance
    {
        get
        {
            var value = GameEngine.CurrentOrNull?.Statics.Get<Slot>()?.Value;
            return value.Alive() ? value : null;
        }
        private set => GameEngine.Current.Statics.GetOrCreate<Slot>().Value = value;
    }

    protected override void Awake()
    {
        var current = Instance;
        if (current == null)
        {
            Instance = (T)this;
            SceneObject.SurviveSceneLoads();
            OnInit();
        }
        else if (!ReferenceEquals(current, this))
        {
            // Removed at once so that the copy's other components never start.
            Engine.DestroyImmediate(SceneObject);
        }
    }

    /// <summary>Runs once, when this component becomes the instance.</summary>
    protected virtual void OnInit() { }
}
