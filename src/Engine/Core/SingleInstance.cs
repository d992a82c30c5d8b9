namespace Openfield.Engine;

/// <summary>
/// The one rule for components that must exist once per runtime: the first live one to claim
/// the slot holds it; a destroyed holder counts as none, so the next claim (or finder) takes
/// over; a component that loses the claim is the caller's to remove. Built on
/// <see cref="RuntimeStatic{T}"/>, so runtimes side by side never share an instance.
/// </summary>
public sealed class SingleInstance<T> where T : Component
{
    private readonly RuntimeStatic<T> _slot = new();

    /// <summary>The live holder of the current runtime, or none.</summary>
    public T? Live => _slot.Value is { destroyed: false } held ? held : null;

    /// <summary>True when <paramref name="candidate"/> holds the slot now (it was free, held by a destroyed one, or already its own).</summary>
    public bool Claim(T candidate)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        if (Live is { } other && !ReferenceEquals(other, candidate))
        {
            return false;
        }

        _slot.Value = candidate;
        return true;
    }

    /// <summary>Frees the slot if <paramref name="holder"/> holds it (from its destroy hook).</summary>
    public void Release(T holder)
    {
        if (ReferenceEquals(_slot.Value, holder) && Runtime.CurrentOrNull is not null)
        {
            _slot.Value = null;
        }
    }

    /// <summary>The live holder, or the one <paramref name="find"/> gives (which then holds the slot); none when it gives none.</summary>
    public T? LiveOrFind(Func<T?> find)
    {
        if (Live is { } held)
        {
            return held;
        }

        var found = find();
        if (found is not null && !found.destroyed)
        {
            _slot.Value = found;
            return found;
        }

        return null;
    }
}
