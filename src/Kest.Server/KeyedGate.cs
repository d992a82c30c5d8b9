namespace Openfield.Kest.Server;

/// <summary>
/// Lets at most a fixed number of callers through at once for each key; the rest wait their turn.
/// Keys with nobody inside or waiting are forgotten, so unknown keys cost nothing for long.
/// </summary>
internal sealed class KeyedGate(int width)
{
    private readonly Dictionary<string, Slot> _slots = new(StringComparer.Ordinal);

    /// <summary>Waits for a turn under <paramref name="key"/>; disposing the answer ends the turn.</summary>
    public async Task<IDisposable> EnterAsync(string key, CancellationToken cancellationToken)
    {
        Slot slot;
        lock (_slots)
        {
            if (!_slots.TryGetValue(key, out slot!))
            {
                slot = new Slot(width);
                _slots[key] = slot;
            }

            slot.Users++;
        }

        try
        {
            await slot.Semaphore.WaitAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            Leave(key, slot, entered: false);
            throw;
        }

        return new Turn(this, key, slot);
    }

    private void Leave(string key, Slot slot, bool entered)
    {
        if (entered)
        {
            slot.Semaphore.Release();
        }

        lock (_slots)
        {
            if (--slot.Users == 0)
            {
                _slots.Remove(key);
                slot.Semaphore.Dispose();
            }
        }
    }

    private sealed class Slot(int width)
    {
        public SemaphoreSlim Semaphore { get; } = new(width, width);

        // callers inside or waiting; guarded by the gate's lock
        public int Users { get; set; }
    }

    private sealed class Turn(KeyedGate gate, string key, Slot slot) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0)
            {
                gate.Leave(key, slot, entered: true);
            }
        }
    }
}
