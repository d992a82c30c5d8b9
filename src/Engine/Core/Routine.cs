using System.Collections;

namespace Openfield.Engine;

/// <summary>A resumable routine the runtime advances once per frame after the per-frame updates.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waiting;
    private double _waitUntilTime;

    internal Routine(Component owner, IEnumerator body, string? methodName = null)
    {
        Owner = owner;
        MethodName = methodName;
        _stack.Push(body);
    }

    public Component Owner { get; }

    /// <summary>The method's name when the routine was started by name, so it can be stopped by name.</summary>
    public string? MethodName { get; }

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
