using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Tubeshift.Engine;

/// <summary>Anything the engine can destroy. A destroyed object compares equal to null, so holders see it as gone.</summary>
public abstract class EngineObject
{
    public bool IsDestroyed { get; internal set; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aGone = a is null || a.IsDestroyed;
        bool bGone = b is null || b.IsDestroyed;
        if (aGone || bGone) return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
}

public static class EngineObjectExtensions
{
    /// <summary>True when the object exists and has not been destroyed.</summary>
    public static bool Alive([NotNullWhen(true)] this EngineObject? o) => o is not null && !o.IsDestroyed;
}
