namespace Openfield.Engine;

/// <summary>
/// Base of every component. The runtime drives the hooks below; each is an empty virtual
/// whose comment says when it runs. Order within one frame is fixed by <see cref="Runtime.Step"/>.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _owner;

    internal ComponentStage Stage { get; set; } = ComponentStage.Constructed;

    /// <summary>True while the component's enable hook has run and its disable hook has not.</summary>
    internal bool IsLive { get; set; }

    public SceneObject sceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    internal void Attach(SceneObject owner) => _owner = owner;

    public Transform transform => sceneObject.transform;

    public Runtime runtime => sceneObject.runtime;

    public string name
    {
        get => sceneObject.name;
        set => sceneObject.name = value;
    }

    public string tag => sceneObject.tag;

    public bool destroyed => Stage == ComponentStage.Destroyed || (_owner?.destroyed ?? true);

    /// <summary>Disabled components get no per-frame calls; the object and its other components carry on.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            _owner?.RefreshComponentLife(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && IsLive;

    public bool CompareTag(string t) => sceneObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => sceneObject.GetComponentInParent<T>();

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);

    public Routine StartRoutine(System.Collections.IEnumerator routine) => runtime.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>
    /// Starts the routine method of this component named <paramref name="methodName"/> (an
    /// IEnumerator method with no parameter, or one that takes <paramref name="arg"/>). An
    /// unknown name or an argument it cannot take is logged as an error and starts nothing.
    /// </summary>
    public Routine? StartRoutine(string methodName, object? arg = null)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var body = RoutineMethods.Create(this, methodName, arg, out var failure);
        if (body is null)
        {
            runtime.Log.Error(failure.Length > 0 ? failure : $"Routine '{methodName}' of {this} returned no enumerator");
            return null;
        }

        return runtime.Routines.Start(this, body, methodName);
    }

    /// <summary>Stops every routine of this component that was started by the name <paramref name="methodName"/>.</summary>
    public void StopRoutine(string methodName) => runtime.Routines.StopByName(this, methodName);

    public void StopAllRoutines() => runtime.Routines.StopAll(this);

    /// <summary>Once, when the component comes to life: on creation in an active object, or when its object first becomes active.</summary>
    protected virtual void Awake()
    {
    }

    /// <summary>Each time the component becomes enabled and its object active.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Each time the component stops being enabled or its object stops being active, and before destruction.</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>Once, at the start of the first frame in which the component is enabled, before its first <see cref="Update"/>.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Once per frame while enabled.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Once per frame after every component's <see cref="Update"/> and the animation pass.</summary>
    protected virtual void LateUpdate()
    {
    }

    /// <summary>In the animation pass, after the animator on this object has written its states, with the frame's root motion to apply (<see cref="Animator.deltaPosition"/>); an object with this hook moves itself instead of the animator moving it.</summary>
    protected virtual void OnAnimatorMove()
    {
    }

    /// <summary>In the animation IK pass, for components on objects that carry an animator, once per animator layer that asks for IK.</summary>
    protected virtual void OnAnimatorIK(int layerIndex)
    {
    }

    /// <summary>When the application quits, before objects are destroyed.</summary>
    protected virtual void OnApplicationQuit()
    {
    }

    /// <summary>When the component or its object is destroyed.</summary>
    protected virtual void OnDestroy()
    {
    }

    internal void CallAwake() => Awake();

    internal void CallOnEnable() => OnEnable();

    internal void CallOnDisable() => OnDisable();

    internal void CallStart() => Start();

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    internal void CallOnApplicationQuit() => OnApplicationQuit();

    internal void CallOnDestroy() => OnDestroy();

    internal void CallOnAnimatorMove() => OnAnimatorMove();

    internal void CallOnAnimatorIK(int layerIndex) => OnAnimatorIK(layerIndex);

    public override string ToString() => _owner is null ? GetType().Name : $"{_owner.name} ({GetType().Name})";
}
