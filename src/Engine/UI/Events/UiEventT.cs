namespace Openfield.Engine.UI;

/// <summary>An event that carries a value (a slider's value, a picked colour); bound calls may take it.</summary>
public class UiEvent<T> : BoundEvent
{
    private readonly List<Action<T>> _listeners = [];

    public override Type? valueType => typeof(T);

    public int listenerCount => _listeners.Count;

    public void AddListener(Action<T> call) => _listeners.Add(call ?? throw new ArgumentNullException(nameof(call)));

    public void RemoveListener(Action<T> call) => _listeners.Remove(call);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>The bound calls, then the listeners, in the order they were added.</summary>
    public void Invoke(T value)
    {
        // the value is boxed for bound calls only when there are some
        if (persistentCallCount > 0)
        {
            InvokePersistent(value);
        }

        if (_listeners.Count == 0)
        {
            return;
        }

        foreach (var listener in _listeners.ToArray())
        {
            Guarded(listener, value);
        }
    }
}
