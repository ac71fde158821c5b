namespace Tubeshift.Engine.Services;

/// <summary>The platform services of one engine, looked up by interface type; the host or a test fills it.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>The service registered for T, or null when none is.</summary>
    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Registers (or with null removes) the service for T.</summary>
    public void Set<T>(T? service) where T : class
    {
        if (service == null) _services.Remove(typeof(T));
        else _services[typeof(T)] = service;
    }

    /// <summary>The service registered for T; fails with the type's name when none is.</summary>
    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is registered.");

    public bool Has<T>() where T : class => _services.ContainsKey(typeof(T));
}
