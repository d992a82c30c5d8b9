namespace Openfield.Game.Packages.Avatar;

/// <summary>The avatar's character-updated notification: listeners are called in the order they were added, after each completed rebuild.</summary>
public sealed class AvatarUpdatedEvent
{
    private readonly List<Action<AvatarData>> _listeners = [];

    public int listenerCount => _listeners.Count;

    public void AddListener(Action<AvatarData> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<AvatarData> listener) => _listeners.Remove(listener);

    public void Invoke(AvatarData data)
    {
        foreach (var listener in _listeners.ToArray())
        {
            listener(data);
        }
    }
}
