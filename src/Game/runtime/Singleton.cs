using Tubeshift.Engine;

namespace Tubeshift.Runtime;

/// <summary>
/// Base of the long-lived managers: the first instance of each engine wins, survives scene loads and runs
/// <see cref="OnInit"/>; a later copy removes its whole object.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    /// <summary>The living instance of the running engine; a destroyed one counts as absent.</summary>
    public static T? Instance => Managers.Get<T>();

    protected override void Awake()
    {
        bool first = Instance == null;
        if (Managers.Claim((T)this) && first) OnInit();
    }

    /// <summary>Runs once, when this component becomes the instance.</summary>
    protected virtual void OnInit() { }
}
