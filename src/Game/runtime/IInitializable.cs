namespace Tubeshift.Runtime;

/// <summary>Something filled once with its starting content.</summary>
public interface IInitializable<in T>
{
    bool Initialized { get; }

    void Init(T value);
}
