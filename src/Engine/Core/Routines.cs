using System.Collections;

namespace Openfield.Engine;

/// <summary>Yield this from a routine to wait scaled seconds.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this from a routine to wait unscaled seconds.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to wait until the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Yield this to wait until a task completes; the routine never blocks the frame.</summary>
public sealed class WaitForTask(Task task)
{
    public Task Task { get; } = task;
}

/// <summary>A resumable routine the runtime advances once per frame after the per-frame updates.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waiting;
    private double _waitUntilTime;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsDone { get; private set; }

    public void Stop() => IsDone = true;

    /// <summary>Runs the routine until its next yield. Returns false once it has ended.</summary>
    internal bool Advance(FrameClock clock)
    {
        if (IsDone)
        {
            return false;
        }

        if (!WaitIsOver(clock))
        {
            return true;
        }

        _waiting = null;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }

            var yielded = top.Current;
            switch (yielded)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    _waiting = w;
                    _waitUntilTime = clock.Time + w.Seconds;
                    break;
                case WaitForSecondsRealtime w:
                    _waiting = w;
                    _waitUntilTime = clock.UnscaledTime + w.Seconds;
                    break;
                default:
                    _waiting = yielded;
                    break;
            }

            return true;
        }

        IsDone = true;
        return false;
    }

    private bool WaitIsOver(FrameClock clock) => _waiting switch
    {
        null => true,
        WaitForSeconds => clock.Time >= _waitUntilTime,
        WaitForSecondsRealtime => clock.UnscaledTime >= _waitUntilTime,
        WaitUntil u => u.Condition(),
        WaitForTask t => t.Task.IsCompleted,
        Routine r => r.IsDone,
        _ => true,
    };
}

/// <summary>All running routines of one runtime.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = [];
    private readonly Runtime _runtime;

    internal RoutineScheduler(Runtime runtime)
    {
        _runtime = runtime;
    }

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        // like the engine: a routine runs to its first yield at once
        if (Step(routine))
        {
            _routines.Add(routine);
        }

        return routine;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    internal void StopAllOn(SceneObject obj)
    {
        foreach (var r in _routines)
        {
            if (r.Owner.sceneObject == obj)
            {
                r.Stop();
            }
        }
    }

    internal void AdvanceAll()
    {
        var snapshot = _routines.ToArray();
        foreach (var routine in snapshot)
        {
            if (routine.IsDone)
            {
                continue;
            }

            // a routine pauses while its object is inactive
            if (!routine.Owner.sceneObject.activeInHierarchy)
            {
                continue;
            }

            Step(routine);
        }

        _routines.RemoveAll(r => r.IsDone);
    }

    private bool Step(Routine routine)
    {
        try
        {
            return routine.Advance(_runtime.Clock);
        }
        catch (Exception ex) when (!_runtime.StrictMode)
        {
            routine.Stop();
            _runtime.Log.Error($"Exception in a routine of {routine.Owner}: {ex}");
            return false;
        }
    }
}
