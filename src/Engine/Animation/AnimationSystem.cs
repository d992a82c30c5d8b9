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
    private readonly Dictionary<Animator, HookSet> _hookSets = new(ReferenceEqualityComparer.Instance);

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

    internal void Remove(Animator animator)
    {
        _animators.Remove(animator);
        _hookSets.Remove(animator);
    }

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
        foreach (var c in HooksOf(animator).Move)
        {
            if (c.isActiveAndEnabled)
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
            foreach (var c in HooksOf(animator).IK)
            {
                if (c.isActiveAndEnabled)
                {
                    var index = layer;
                    _runtime.Invoke(c, "OnAnimatorIK", () => c.CallOnAnimatorIK(index));
                }
            }

            animator.AfterIKHooks(layer);
        }
    }

    /// <summary>
    /// The components on the animator's object that have each hook, as they stand now. Kept from
    /// frame to frame and made again only when the object's components change, so a crowd of
    /// animators does not copy and look up every component list twice a frame.
    /// </summary>
    private HookSet HooksOf(Animator animator)
    {
        var components = animator.sceneObject.components;
        if (_hookSets.TryGetValue(animator, out var set) && set.Matches(components))
        {
            return set;
        }

        set = new HookSet([.. components]);
        _hookSets[animator] = set;
        return set;
    }

    private sealed class HookSet
    {
        public HookSet(Component[] seen)
        {
            Seen = seen;
            Move = [.. seen.Where(c => Hooks(c.GetType()).Move)];
            IK = [.. seen.Where(c => Hooks(c.GetType()).IK)];
        }

        /// <summary>The component list this was made from.</summary>
        public Component[] Seen { get; }

        public Component[] Move { get; }

        public Component[] IK { get; }

        public bool Matches(IReadOnlyList<Component> components)
        {
            if (components.Count != Seen.Length)
            {
                return false;
            }

            for (var i = 0; i < Seen.Length; i++)
            {
                if (!ReferenceEquals(components[i], Seen[i]))
                {
                    return false;
                }
            }

            return true;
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
