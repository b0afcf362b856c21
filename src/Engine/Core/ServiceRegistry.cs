namespace Pulsereel.Engine.Core;

/// <summary>
/// Services by type (audio output, platform layers) that the program registers and components look up. Disposing the
/// registry disposes every registered service that holds resources, newest first, each once.
/// </summary>
public sealed class ServiceRegistry : IDisposable
{
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<object> _order = new();

    public void Add<T>(T service) where T : class
    {
        _services[typeof(T)] = service;
        if (!_order.Contains(service)) _order.Add(service);
    }

    /// <summary>Adds the service <paramref name="make"/> builds unless one of the type is there already (a test's double).</summary>
    public T AddUnlessPresent<T>(Func<T> make) where T : class
    {
        if (Get<T>() is { } present) return present;
        var service = make();
        Add(service);
        return service;
    }

    /// <summary>Every registered service, once each, in the order of registration.</summary>
    public IReadOnlyList<object> All => _order;

    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Require<T>() where T : class => Get<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} registered.");

    public void Dispose()
    {
        for (var i = _order.Count - 1; i >= 0; i--)
            if (_order[i] is IDisposable disposable) disposable.Dispose();
        _order.Clear();
        _services.Clear();
    }
}
