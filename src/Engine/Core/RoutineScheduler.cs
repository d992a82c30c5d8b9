/*
 * Holds a runtime's unfinished routines and moves them forward. Start runs a routine to its first
 * yield and lists it only if it has not ended; AdvanceAll then steps the listed ones. The stop
 * methods only mark routines done, and the end of AdvanceAll is where entries leave the list.
 */
using System.Collections;

namespace Openfield.Engine;

/// <summary>All running routines of one runtime.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = [];
    private readonly Runtime _runtime;

    internal RoutineScheduler(Runtime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>
    /// Stopped routines still count until the next AdvanceAll removes them.
    /// </summary>
    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body, string? methodName = null)
    {
        var routine = new Routine(owner, body, methodName);
        // like the engine: a routine runs to its first yield at once
        if (Step(routine))
        {
            _routines.Add(routine);
        }

        return routine;
    }

    internal void StopAll(Component owner)
    {
        // Marking rather than removing leaves the list unchanged during this loop.
        foreach (var r in _routines)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    internal void StopByName(Component owner, string methodName)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner && r.MethodName == methodName)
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
        // A step may start further routines, which adds to the list; the copy keeps the loop
        // valid, and the newcomers, already run to their first yield, wait for the next call.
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
                // Only stepping pauses, not the clock: a 2 second wait begun at time 10 is over at
                // 12, so an object inactive from 11 to 15 resumes at the first advance after that.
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
            // Marks the failed routine done so that AdvanceAll drops it; in strict mode the
            // exception reaches the caller instead.
            routine.Stop();
            _runtime.Log.Error($"Exception in a routine of {routine.Owner}: {ex}");
            return false;
        }
    }
}
