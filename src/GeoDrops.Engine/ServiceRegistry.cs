namespace GeoDrops.Engine;

/// <summary>
/// The platform services a host provides to the screens (cloud database, location, URL handler, ...), looked
/// up by interface type. Hosts register them before the first scene loads.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = [];

    public void Register<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _services[typeof(T)] = service;
    }

    public T Get<T>() where T : class
        => TryGet<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} has been registered by the host");

    public T? TryGet<T>() where T : class
        => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
