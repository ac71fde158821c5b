using System.Collections;

namespace Tubeshift.Engine.Services;

/// <summary>
/// An asynchronous platform operation that game code polls once per frame. It is also an enumerator, so a timed
/// sequence can <c>yield return</c> it to wait until it is done.
/// </summary>
public abstract class ServiceOperation : IEnumerator
{
    /// <summary>True once the operation has finished, successfully or not; set on the engine's main thread.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Raised on the main thread when the operation finishes. One refused at once is done before it is returned, so check <see cref="IsDone"/> first.</summary>
    public event Action<ServiceOperation>? Completed;

    protected void MarkDone()
    {
        if (IsDone) return;
        IsDone = true;
        Completed?.Invoke(this);
    }

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => !IsDone;

    void IEnumerator.Reset() { }
}
