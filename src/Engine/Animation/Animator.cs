using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// Plays the named states of a <see cref="AnimatorController"/> on its object and children.
/// It runs in the animation phase of the frame (after routines, before late updates): states
/// advance and cross-fade, their clips are written, then the root-motion hook and the IK pass.
/// Play, cross-fade and parameters may be called from any hook; they take effect at once for
/// the queries and are evaluated in the frame's animation phase.
/// </summary>
public sealed partial class Animator : Component
{
    public AnimatorController? controller;

    /// <summary>Multiplies the frame time of every layer.</summary>
    public float speed = 1f;

    /// <summary>Without an <c>OnAnimatorMove</c> hook on the object, the animator moves the object by the frame's root motion itself.</summary>
    public bool applyRootMotion;

    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;

    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private AnimatorController? _readyFor;
    private ControllerIndex? _index;
    private LayerRun[] _layers = [];
    private Vector3 _deltaPosition;
    private Quaternion _deltaRotation = Quaternion.Identity;
    private float _lastDeltaTime;

    /// <summary>
    /// After the states' clips are written and before the root-motion hook: procedural poses
    /// (a humanoid's walk cycle) write here, reading the layers' states, and hand in root motion
    /// through <see cref="SetRootMotion"/>. Gets the animator's frame time.
    /// </summary>
    public event Action<Animator, float>? PoseEvaluated;

    /// <summary>True once a controller is set and its layers are running.</summary>
    public bool isInitialized => EnsureReady(warn: false);

    public int layerCount => EnsureReady(warn: false) ? _layers.Length : 0;

    public int parameterCount => controller?.parameters.Count ?? 0;

    /// <summary>This frame's root motion: how far the animation moved the object, in world space.</summary>
    public Vector3 deltaPosition => _deltaPosition;

    public Quaternion deltaRotation => _deltaRotation;

    /// <summary>The root motion's speed this frame, in units per second.</summary>
    public Vector3 velocity => _lastDeltaTime > 0f ? _deltaPosition / _lastDeltaTime : Vector3.Zero;

    /// <summary>The same id for the same name everywhere, for states, layers and parameters.</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a over the UTF-16 units: stable across runs and processes
        var hash = 2166136261u;
        foreach (var ch in name)
        {
            hash = (hash ^ ch) * 16777619u;
        }

        return unchecked((int)hash);
    }

    /// <summary>Adds to this frame's root motion (world-space move, rotation applied after the object's).</summary>
    public void SetRootMotion(Vector3 positionDelta, Quaternion rotationDelta)
    {
        _deltaPosition += positionDelta;
        _deltaRotation = Quaternion.Normalize(rotationDelta * _deltaRotation);
    }

    /// <summary>Moves the object by this frame's root motion; what the animator does when nothing on the object takes the hook.</summary>
    public void ApplyBuiltinRootMotion()
    {
        var t = transform;
        t.SetPositionAndRotation(t.position + _deltaPosition, Quaternion.Normalize(_deltaRotation * t.rotation));
    }

    /// <summary>Finds the animated objects and components again (after children were added or replaced).</summary>
    public void Rebind()
    {
        _bindings.Clear();
        _bindingIndex.Clear();
        _clipMaps.Clear();
        _defaults = [];
        _width = 0;
        _bound = false;
    }

    protected override void OnEnable() => AnimationSystem.Of(runtime).Add(this);

    protected override void OnDisable() => AnimationSystem.Of(runtime).Remove(this);

    /// <summary>States, clips and the pose hook for one frame; the system calls the root-motion and IK steps after every animator has done this.</summary>
    internal void Evaluate()
    {
        var clock = runtime.Clock;
        var dt = (updateMode == AnimatorUpdateMode.UnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime) * speed;
        _lastDeltaTime = dt;
        _rootMotionDone = false;
        _deltaPosition = Vector3.Zero;
        _deltaRotation = Quaternion.Identity;
        if (!EnsureReady(warn: false))
        {
            return;
        }

        foreach (var layer in _layers)
        {
            Advance(layer, dt);
        }

        WritePose();
        PoseEvaluated?.Invoke(this, dt);
    }

    internal bool IKLayer(int index) => _layers[index].Def.ikPass;

    /// <summary>The humanoid's goals are reset to the animated pose here, before the IK hooks of a layer.</summary>
    partial void PrepareIK(int layerIndex);

    /// <summary>The humanoid's solver runs here, after the IK hooks of a layer have set their goals.</summary>
    partial void SolveIK(int layerIndex);

    internal void BeforeIKHooks(int layerIndex) => PrepareIK(layerIndex);

    internal void AfterIKHooks(int layerIndex) => SolveIK(layerIndex);

    private bool EnsureReady(bool warn)
    {
        if (controller is null)
        {
            if (warn)
            {
                WarnOnce($"Animator on '{ObjectName}' has no controller");
            }

            _readyFor = null;
            _layers = [];
            return false;
        }

        if (!ReferenceEquals(_readyFor, controller))
        {
            Begin(controller);
        }

        return true;
    }

    private void Begin(AnimatorController c)
    {
        _readyFor = c;
        _index = c.Index;
        ResetParameters(c);
        _layers = new LayerRun[c.layers.Count];
        Rebind();
        for (var i = 0; i < _layers.Length; i++)
        {
            var def = c.layers[i];
            var layer = new LayerRun(def, i);
            _layers[i] = layer;
            var first = def.defaultState is { } d ? def.states.Find(s => s.name == d) : def.states.FirstOrDefault();
            if (first is not null)
            {
                layer.Current = new StatePlay(first, 0f);
            }
        }
    }

    private string ObjectName => sceneObject.name;

    private void WarnOnce(string message)
    {
        if (_warned.Add(message))
        {
            runtime.Log.Warning(message);
        }
    }
}
