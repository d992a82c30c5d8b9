using System.Reflection;

namespace Openfield.Engine;

/// <summary>
/// The animation phase of a runtime's frame, after routines and before late updates: every
/// enabled animator advances its states and writes its pose, then the root-motion hooks run,
/// then the IK pass, each step for all animators before the next.
/// </summary>
public sealed class AnimationSystem
{
    private static readonly Dictionary<Type, (bool Move, bool IK)> HookCache = [];
    private readonly Runtime _runtime;
    private readonly List<Animator> _animators = [];

    private AnimationSystem(Runtime runtime)
    {
        _runtime = runtime;
        runtime.AddFrameSystem(FramePhase.Animation, Tick);
    }

    /// <summary>Enabled animators, in the order they were enabled.</summary>
    public IReadOnlyList<Animator> Animators => _animators;

    /// <summary>The runtime's animation system, hooked into its frame the first time it is asked for.</summary>
    public static AnimationSystem Of(Runtime runtime) => runtime.Services.GetOrAdd(() => new AnimationSystem(runtime));

    internal void Add(Animator animator)
    {
        if (!_animators.Contains(animator))
        {
            _animators.Add(animator);
        }
    }

    internal void Remove(Animator animator) => _animators.Remove(animator);

    private void Tick()
    {
        if (_animators.Count == 0)
        {
            return;
        }

        // animators enabled during the pass wait for the next frame
        var pass = _animators.ToArray();
        foreach (var a in pass)
        {
            if (a.isActiveAndEnabled)
            {
                _runtime.Invoke(a, "Animator evaluation", a.Evaluate);
            }
        }

        foreach (var a in pass)
        {
            if (a.isActiveAndEnabled)
            {
                RootMotion(a);
            }
        }

        foreach (var a in pass)
        {
            if (a.isActiveAndEnabled && a.isInitialized)
            {
                IKPass(a);
            }
        }
    }

    private void RootMotion(Animator animator)
    {
        var taken = false;
        foreach (var c in animator.sceneObject.components.ToArray())
        {
            if (Hooks(c.GetType()).Move && c.isActiveAndEnabled)
            {
                taken = true;
                _runtime.Invoke(c, "OnAnimatorMove", c.CallOnAnimatorMove);
            }
        }

        if (!taken && animator.applyRootMotion)
        {
            animator.ApplyBuiltinRootMotion();
        }

        animator.RootMotionDone();
    }

    private void IKPass(Animator animator)
    {
        for (var layer = 0; layer < animator.layerCount; layer++)
        {
            if (!animator.IKLayer(layer))
            {
                continue;
            }

            animator.BeforeIKHooks(layer);
            foreach (var c in animator.sceneObject.components.ToArray())
            {
                if (Hooks(c.GetType()).IK && c.isActiveAndEnabled)
                {
                    var index = layer;
                    _runtime.Invoke(c, "OnAnimatorIK", () => c.CallOnAnimatorIK(index));
                }
            }

            animator.AfterIKHooks(layer);
        }
    }

    private static (bool Move, bool IK) Hooks(Type type)
    {
        lock (HookCache)
        {
            if (!HookCache.TryGetValue(type, out var hooks))
            {
                hooks = (Overrides(type, "OnAnimatorMove", Type.EmptyTypes), Overrides(type, "OnAnimatorIK", [typeof(int)]));
                HookCache[type] = hooks;
            }

            return hooks;
        }
    }

    private static bool Overrides(Type type, string method, Type[] parameters)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
