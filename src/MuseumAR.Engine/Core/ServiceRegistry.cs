namespace MuseumAR.Engine.Core;

/// <summary>One instance per type of the services that layers above the engine install on a runtime.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = new();

    /// <summary>Installs (or replaces) the service of type T.</summary>
    public void Set<T>(T service) where T : class => services[typeof(T)] = service;

    /// <summary>The service of type T, or null when none is installed.</summary>
    public T? Find<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The service of type T; throws naming the type when none is installed.</summary>
    public T Get<T>() where T : class => Find<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} is installed on this runtime");
}
