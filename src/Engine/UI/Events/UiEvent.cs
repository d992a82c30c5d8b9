namespace Openfield.Engine.UI;

/// <summary>An event without a value (a button's click).</summary>
public class UiEvent : BoundEvent
{
    private readonly List<Action> _listeners = [];

    public override Type? valueType => null;

    public int listenerCount => _listeners.Count;

    public void AddListener(Action call) => _listeners.Add(call ?? throw new ArgumentNullException(nameof(call)));

    public void RemoveListener(Action call) => _listeners.Remove(call);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>The bound calls, then the listeners, in the order they were added.</summary>
    public void Invoke()
    {
        InvokePersistent(null);
        if (_listeners.Count == 0)
        {
            return;
        }

        foreach (var listener in _listeners.ToArray())
        {
            Guarded(listener, listener.Method.Name);
        }
    }
}
