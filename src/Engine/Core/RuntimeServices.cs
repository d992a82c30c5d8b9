namespace Openfield.Engine;

/// <summary>
/// The subsystems of one runtime (render settings, overlay, terrains, UI, animation, ...), one
/// instance per type. Subsystems plug in here instead of adding fields to <see cref="Runtime"/>;
/// they are disposed, last added first, when the runtime quits.
/// </summary>
public sealed class RuntimeServices
{
    private readonly Dictionary<Type, object> _byType = [];
    private readonly List<object> _order = [];

    /// <summary>The service of type <typeparamref name="T"/>; throws, naming the type, when none was added.</summary>
    public T Get<T>() where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} service is registered in this runtime");

    public T? TryGet<T>() where T : class => _byType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="create"/> the first time it is asked for.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (_byType.TryGetValue(typeof(T), out var s))
        {
            return (T)s;
        }

        var made = create();
        Add(made);
        return made;
    }

    public T GetOrAdd<T>() where T : class, new() => GetOrAdd(static () => new T());

    /// <summary>Adds a service; a second one of the same type is a mistake of the host and throws.</summary>
    public void Add<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!_byType.TryAdd(typeof(T), service))
        {
            throw new InvalidOperationException($"A {typeof(T).Name} service is already registered in this runtime");
        }

        _order.Add(service);
    }

    /// <summary>Puts <paramref name="service"/> in place of any earlier one of its type (tests hand in doubles).</summary>
    public void Replace<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (_byType.Remove(typeof(T), out var old))
        {
            _order.Remove(old);
        }

        _byType[typeof(T)] = service;
        _order.Add(service);
    }

    public bool Contains<T>() where T : class => _byType.ContainsKey(typeof(T));

    /// <summary>Tells the services that care that a frame has started, in the order they were added.</summary>
    internal void FrameStarted()
    {
        // by index: a service's work may add services (a reload builds a scene whose components add theirs)
        for (var i = 0; i < _order.Count; i++)
        {
            if (_order[i] is IFrameStartService s)
            {
                s.FrameStarted();
            }
        }
    }

    /// <summary>Disposes what was added, last first, and forgets everything.</summary>
    internal void Clear(Logger log)
    {
        for (var i = _order.Count - 1; i >= 0; i--)
        {
            if (_order[i] is IDisposable d)
            {
                try
                {
                    d.Dispose();
                }
                catch (Exception ex)
                {
                    log.Error($"Disposing the {_order[i].GetType().Name} service failed: {ex}");
                }
            }
        }

        _order.Clear();
        _byType.Clear();
    }
}
