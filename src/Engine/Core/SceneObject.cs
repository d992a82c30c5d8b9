using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// An object in a scene: a name, a tag, a layer, an active flag, a transform and components.
/// Created in the active scene of the current runtime unless a scene is given.
/// </summary>
public sealed class SceneObject
{
    // shared while the object has no components (most of a large scene's), never changed
    private static readonly List<Component> NoComponents = [];

    private List<Component> _components = NoComponents;
    private string _tag = "Untagged";
    private int _layer;
    private bool _activeSelf = true;
    private Scene? _scene;

    // kept up to date on every change of the flag, the parent or life, so reading it never walks the parents
    private bool _activeInHierarchy = true;

    public SceneObject(string name = "New Object")
        : this(Runtime.Current, name, null)
    {
    }

    public SceneObject(string name, params Type[] components)
        : this(Runtime.Current, name, null)
    {
        foreach (var type in components)
        {
            AddComponent(type);
        }
    }

    internal SceneObject(Runtime runtime, string name, Scene? scene, bool root = true)
    {
        this.runtime = runtime;
        this.name = name;
        transform = new Transform(this);
        id = runtime.NextObjectId();
        _scene = scene ?? runtime.Scenes.ActiveOrPersistent;
        if (root)
        {
            _scene.AddRoot(this);
        }

        runtime.Register(this);
    }

    public Runtime runtime { get; }

    /// <summary>Unique within a runtime; stable for the life of the object.</summary>
    public int id { get; }

    public string name { get; set; }

    public Transform transform { get; }

    public Scene scene => _scene ?? throw new InvalidOperationException($"'{name}' has been destroyed");

    public bool destroyed { get; private set; }

    /// <summary>The scene whose top-level objects list this one, if any.</summary>
    internal Scene? RootOf { get; set; }

    /// <summary>The id the object was read with or saved under; kept here, as a table beside every object of a large scene costs the collector dearly.</summary>
    internal string? ContentId { get; set; }

    /// <summary>Set by Destroy; the object goes at the end of the frame.</summary>
    public bool markedForDestroy { get; internal set; }

    public string tag
    {
        get => _tag;
        set
        {
            if (!runtime.Tags.IsDefined(value))
            {
                throw new ArgumentException($"Tag: {value} is not defined.", nameof(value));
            }

            _tag = value;
        }
    }

    public int layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"A layer of '{name}' must be within 0 to 31");
            }

            _layer = value;
        }
    }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Component> components => _components;

    public bool CompareTag(string t) => _tag == t;

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        UpdateActiveBelow();
        transform.BumpStructure();
        RefreshHierarchyLife();
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a component type that can be added to '{name}'", nameof(type));
        }

        var component = (Component)Activator.CreateInstance(type)!;
        AttachComponent(component, bringToLife: true);
        return component;
    }

    /// <summary>Adds a component whose fields the content loader fills before it comes to life.</summary>
    internal void AttachComponent(Component component, bool bringToLife)
    {
        component.Attach(this);
        if (ReferenceEquals(_components, NoComponents))
        {
            _components = [];
        }

        _components.Add(component);
        transform.BumpStructure();
        runtime.RegisterComponent(component);
        if (bringToLife && !runtime.Scenes.IsBuilding(_scene))
        {
            RefreshComponentLife(component);
        }
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && c.Stage != ComponentStage.Destroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type) => _components.FirstOrDefault(c => type.IsInstanceOfType(c) && c.Stage != ComponentStage.Destroyed);

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class => _components.Where(c => c.Stage != ComponentStage.Destroyed).OfType<T>().ToArray();

    /// <summary>The first component of the type on this object or below it, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        var pending = new Stack<SceneObject>();
        pending.Push(this);
        while (pending.Count > 0)
        {
            var o = pending.Pop();
            if (!includeInactive && !o.activeInHierarchy)
            {
                continue;
            }

            var own = o.GetComponent<T>();
            if (own is not null)
            {
                return own;
            }

            o.PushChildren(pending);
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        var pending = new Stack<SceneObject>();
        pending.Push(this);
        while (pending.Count > 0)
        {
            var o = pending.Pop();
            if (!includeInactive && !o.activeInHierarchy)
            {
                continue;
            }

            list.AddRange(o.GetComponents<T>());
            o.PushChildren(pending);
        }

        return [.. list];
    }

    /// <summary>Pushes the children so that the first comes off the stack first.</summary>
    private void PushChildren(Stack<SceneObject> pending)
    {
        for (var i = transform.childCount - 1; i >= 0; i--)
        {
            pending.Push(transform.GetChild(i).sceneObject);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var found = t.sceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    // ---- life of components ----

    /// <summary>Brings a component's awake/enable/disable calls in line with its flags and the hierarchy.</summary>
    internal void RefreshComponentLife(Component c)
    {
        if (c.Stage == ComponentStage.Destroyed || destroyed)
        {
            return;
        }

        var shouldLive = activeInHierarchy;
        if (shouldLive && c.Stage == ComponentStage.Constructed)
        {
            c.Stage = ComponentStage.Created;
            runtime.Invoke(c, "Awake", c.CallAwake);
        }

        var shouldBeLive = shouldLive && c.enabled && c.Stage != ComponentStage.Destroyed;
        if (shouldBeLive && !c.IsLive)
        {
            c.IsLive = true;
            transform.BumpStructure();
            runtime.Invoke(c, "OnEnable", c.CallOnEnable);
        }
        else if (!shouldBeLive && c.IsLive)
        {
            c.IsLive = false;
            transform.BumpStructure();
            runtime.Invoke(c, "OnDisable", c.CallOnDisable);
        }
    }

    /// <summary>Brings the life of this object's components, then of each child's (depth first, in child order), in line with the hierarchy.</summary>
    internal void RefreshHierarchyLife()
    {
        // a hook may change the hierarchy below it, so each object's children are taken (all onto the stack) once its own hooks have run
        RefreshOwnLife();
        if (transform.childCount == 0)
        {
            return;
        }

        var pending = new Stack<SceneObject>();
        PushChildren(pending);
        while (pending.Count > 0)
        {
            var o = pending.Pop();
            o.RefreshOwnLife();
            o.PushChildren(pending);
        }
    }

    private void RefreshOwnLife()
    {
        if (!activeInHierarchy)
        {
            runtime.Routines.StopAllOn(this);
        }

        if (_components.Count == 1)
        {
            RefreshComponentLife(_components[0]);
        }
        else if (_components.Count > 1)
        {
            foreach (var c in _components.ToArray())
            {
                RefreshComponentLife(c);
            }
        }
    }

    /// <summary>
    /// Works out <see cref="activeInHierarchy"/> again for this object and, where it changed, for
    /// those below it; no hooks run. <paramref name="all"/> goes through every object below
    /// (after the builder has linked objects without keeping the answers).
    /// </summary>
    internal void UpdateActiveBelow(bool all = false)
    {
        if (!UpdateActive() && !all)
        {
            return;
        }

        if (transform.childCount == 0)
        {
            return;
        }

        var pending = new Stack<SceneObject>();
        PushChildren(pending);
        while (pending.Count > 0)
        {
            var o = pending.Pop();
            if (o.UpdateActive() || all)
            {
                o.PushChildren(pending);
            }
        }
    }

    /// <summary>The answer for this object from its parent's; true when it changed.</summary>
    private bool UpdateActive()
    {
        var value = !destroyed && _activeSelf && (transform.parent?.sceneObject._activeInHierarchy ?? true);
        if (value == _activeInHierarchy)
        {
            return false;
        }

        _activeInHierarchy = value;
        return true;
    }

    internal void OnParentChanged()
    {
        UpdateActiveBelow();
        var newScene = transform.parent?.sceneObject._scene;
        if (transform.parent is null)
        {
            _scene?.AddRoot(this);
        }
        else
        {
            _scene?.RemoveRoot(this);
            if (newScene is not null && newScene != _scene)
            {
                MoveToScene(newScene);
            }
        }

        RefreshHierarchyLife();
    }

    /// <summary>Moves a root object (and its children) to another open scene.</summary>
    public void MoveToScene(Scene target)
    {
        if (transform.parent is null)
        {
            _scene?.RemoveRoot(this);
            target.AddRoot(this);
        }

        SetSceneRecursive(target);
    }

    private void SetSceneRecursive(Scene target)
    {
        var pending = new Stack<SceneObject>();
        pending.Push(this);
        while (pending.Count > 0)
        {
            var o = pending.Pop();
            o._scene = target;
            o.PushChildren(pending);
        }
    }

    internal void RemoveComponentNow(Component c)
    {
        if (c.Stage == ComponentStage.Destroyed)
        {
            return;
        }

        if (c.IsLive)
        {
            c.IsLive = false;
            runtime.Invoke(c, "OnDisable", c.CallOnDisable);
        }

        var wasCreated = c.Stage != ComponentStage.Constructed;
        c.Stage = ComponentStage.Destroyed;
        runtime.Routines.StopAll(c);
        if (wasCreated)
        {
            runtime.Invoke(c, "OnDestroy", c.CallOnDestroy);
        }

        _components.Remove(c);
        transform.BumpStructure();
        runtime.UnregisterComponent(c);
    }

    /// <summary>Destroys the children (each with its own children first, in child order), then this object.</summary>
    internal void DestroyNow()
    {
        if (destroyed)
        {
            return;
        }

        // each object's children are taken (all onto the stack) when it is reached, as a hook may
        // change them; one already destroyed by the time it comes up is passed over
        var pending = new Stack<(SceneObject Obj, bool ChildrenGone)>();
        pending.Push((this, false));
        while (pending.Count > 0)
        {
            var (obj, childrenGone) = pending.Pop();
            if (childrenGone)
            {
                obj.DestroyOwn();
            }
            else if (!obj.destroyed)
            {
                pending.Push((obj, true));
                for (var i = obj.transform.childCount - 1; i >= 0; i--)
                {
                    pending.Push((obj.transform.GetChild(i).sceneObject, false));
                }
            }
        }
    }

    private void DestroyOwn()
    {
        if (destroyed)
        {
            return;
        }

        foreach (var c in _components.ToArray())
        {
            RemoveComponentNow(c);
        }

        destroyed = true;
        _activeInHierarchy = false;
        transform.SetParent(null, false);
        _scene?.RemoveRoot(this);
        _scene = null;
        runtime.Unregister(this);
    }

    // ---- static look-ups on the current runtime ----

    /// <summary>The first active object with this name, or a path "a/b" from a root; none when absent.</summary>
    public static SceneObject? Find(string name) => Runtime.Current.Find(name, includeInactive: false);

    /// <summary>As <see cref="Find"/>, also among inactive objects.</summary>
    public static SceneObject? FindIncludingInactive(string name) => Runtime.Current.Find(name, includeInactive: true);

    public static SceneObject? FindWithTag(string tag) => Runtime.Current.FindWithTag(tag);

    public static SceneObject[] FindGameObjectsWithTag(string tag) => Runtime.Current.FindAllWithTag(tag);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Runtime.Current.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => Runtime.Current.FindObjectsOfType<T>(includeInactive);

    /// <summary>Destroys at the end of the current frame.</summary>
    public static void Destroy(SceneObject? obj) => obj?.runtime.MarkForDestroy(obj);

    /// <summary>Removes a component at the end of the current frame.</summary>
    public static void Destroy(Component? component) => component?.runtime.MarkForDestroy(component);

    public static void DestroyImmediate(SceneObject? obj) => obj?.DestroyNow();

    public static void DestroyImmediate(Component? component) => component?.sceneObject.RemoveComponentNow(component);

    /// <summary>Keeps a root object alive across single-scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => obj.MoveToScene(obj.runtime.Scenes.Persistent);

    /// <summary>Copies an object with its children and components (content-bound fields are copied by value).</summary>
    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        return original.runtime.Content.Clone(original, parent, (position, rotation));
    }

    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        return original.runtime.Content.Clone(original, parent);
    }

    public override string ToString() => name;
}
