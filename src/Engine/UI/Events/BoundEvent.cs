namespace Openfield.Engine.UI;

/// <summary>
/// An event of a UI control: the calls the scene binds to it (kept in the scene file, checked at
/// load), then the listeners code adds at run time. A listener that throws is logged and the
/// others still run, unless the runtime is strict.
/// </summary>
public abstract class BoundEvent
{
    private readonly List<PersistentCall> _persistent = [];

    /// <summary>The type of the value the event carries, or null for an event without one.</summary>
    public abstract Type? valueType { get; }

    public int persistentCallCount => _persistent.Count;

    public IReadOnlyList<PersistentCall> persistentCalls => _persistent;

    public string GetPersistentMethodName(int index) => _persistent[index].methodName;

    public object GetPersistentTarget(int index) => _persistent[index].target;

    /// <summary>Binds a call from code the way a scene does; throws, naming the method, when the target has none that fits.</summary>
    public void AddPersistentCall(object target, string methodName, PersistentCallMode mode = PersistentCallMode.Void, object? argument = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(methodName);
        if (target is not (SceneObject or Component))
        {
            throw new ArgumentException($"A bound call targets a scene object or a component, not a {target.GetType().Name}", nameof(target));
        }

        var member = PersistentCallBinder.Bind(target.GetType(), methodName, mode, valueType, argument);
        _persistent.Add(new PersistentCall(target, member, mode, argument));
    }

    internal void AddPersistent(PersistentCall call) => _persistent.Add(call);

    public void RemoveAllPersistentCalls() => _persistent.Clear();

    /// <summary>A copy with the same bound calls, their targets and arguments passed through <paramref name="map"/>; listeners stay behind.</summary>
    internal BoundEvent CopyWith(Func<object, object> map, Func<object?, object?> mapArgument)
    {
        var copy = (BoundEvent)Activator.CreateInstance(GetType())!;
        foreach (var call in _persistent)
        {
            copy._persistent.Add(call.Retarget(map(call.target), mapArgument(call.argument)));
        }

        return copy;
    }

    protected void InvokePersistent(object? value)
    {
        if (_persistent.Count == 0)
        {
            return;
        }

        foreach (var call in _persistent.ToArray())
        {
            var runtime = Runtime.CurrentOrNull;
            try
            {
                call.Invoke(value);
            }
            catch (Exception ex) when (runtime is not null && !runtime.StrictMode)
            {
                Report(runtime, call.methodName, ex);
            }
        }
    }

    protected static void Guarded(Action call, string what)
    {
        ArgumentNullException.ThrowIfNull(call);
        var runtime = Runtime.CurrentOrNull;
        try
        {
            call();
        }
        catch (Exception ex) when (runtime is not null && !runtime.StrictMode)
        {
            Report(runtime, what, ex);
        }
    }

    /// <summary>Calls a listener with the event's value; nothing is captured, so nothing is allocated.</summary>
    protected static void Guarded<T>(Action<T> call, T value)
    {
        ArgumentNullException.ThrowIfNull(call);
        var runtime = Runtime.CurrentOrNull;
        try
        {
            call(value);
        }
        catch (Exception ex) when (runtime is not null && !runtime.StrictMode)
        {
            Report(runtime, call.Method.Name, ex);
        }
    }

    private static void Report(Runtime runtime, string what, Exception ex) => runtime.Log.Error($"A call of an event ({what}) failed: {ex}");
}
