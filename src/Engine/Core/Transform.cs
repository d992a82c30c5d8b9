using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. World values are
/// derived on read, nothing is cached. Every walk up or down the hierarchy is a loop, not a
/// recursion, so a content file with a very deep chain of objects cannot overflow the stack.
/// </summary>
public sealed class Transform
{
    [ThreadStatic]
    private static List<Transform>? t_path;

    // no children, one held here, or a list made with the second child (or when asked for):
    // most objects of a large scene have none, and those of a chain one
    private Transform? _onlyChild;
    private OrderedList<Transform>? _children;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner)
    {
        sceneObject = owner;
    }

    public SceneObject sceneObject { get; }

    public string name => sceneObject.name;

    public Transform? parent { get; private set; }

    /// <summary>The children in order; the same list, kept up to date, on every call.</summary>
    public IReadOnlyList<Transform> children => ChildList();

    public int childCount => _children?.Count ?? (_onlyChild is null ? 0 : 1);

    public Transform GetChild(int index)
    {
        if (_children is { } list)
        {
            return list[index];
        }

        return index == 0 && _onlyChild is { } only ? only : throw new ArgumentOutOfRangeException(nameof(index), index, $"'{name}' has {childCount} children");
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parent is not null)
            {
                t = t.parent;
            }

            return t;
        }
    }

    /// <summary>Bumped on every change of this transform or an ancestor; renderers compare it to skip unchanged work.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Bumped on this transform and its ancestors when the hierarchy from here down changes shape:
    /// a child added, removed or reordered, an object (de)activated, a component added, removed,
    /// enabled or disabled. Caches of a subtree (the UI's trees and layouts) compare it.
    /// </summary>
    internal int StructureVersion { get; private set; }

    /// <summary>
    /// Bumped on this transform and its ancestors when anything from here down changes: a local
    /// position, rotation or scale, the structure, or a UI rectangle. A cache of the subtree whose
    /// stamp still matches can skip it whole.
    /// </summary>
    internal int SubtreeVersion { get; private set; }

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Touch();
            BumpSubtree();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            Touch();
            BumpSubtree();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Touch();
            BumpSubtree();
        }
    }

    public Vector3 localEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => localRotation = Rotations.Euler(value);
    }

    public Vector3 position
    {
        get => parent is null ? _localPosition : parent.TransformPoint(_localPosition);
        set => localPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get
        {
            if (parent is null)
            {
                return _localRotation;
            }

            // from the top down, the same products the definition gives
            var path = PathFromTop();
            var world = path[^1]._localRotation;
            for (var i = path.Count - 2; i >= 0; i--)
            {
                world = Quaternion.Normalize(world * path[i]._localRotation);
            }

            path.Clear();
            return world;
        }

        set => localRotation = parent is null ? value : Quaternion.Inverse(parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => Rotations.ToEuler(rotation);
        set => rotation = Rotations.Euler(value);
    }

    /// <summary>Scale in world space, ignoring any shear from rotated parents.</summary>
    public Vector3 lossyScale
    {
        get
        {
            if (parent is null)
            {
                return _localScale;
            }

            var path = PathFromTop();
            var scale = path[^1]._localScale;
            for (var i = path.Count - 2; i >= 0; i--)
            {
                scale *= path[i]._localScale;
            }

            path.Clear();
            return scale;
        }
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Rotations.LookRotation(value);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 up => Vector3.Transform(VectorMath.Up, rotation);

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (parent is null)
            {
                return LocalMatrix();
            }

            // each object's matrix times its parent's world matrix, built from the top down
            var path = PathFromTop();
            var world = path[^1].LocalMatrix();
            for (var i = path.Count - 2; i >= 0; i--)
            {
                world = path[i].LocalMatrix() * world;
            }

            path.Clear();
            return world;
        }
    }

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);

    /// <summary>Rotates a direction into world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    /// <summary>Rotates and scales a vector into world space; position does not apply.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, localToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, worldToLocalMatrix);

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        rotation = worldRotation;
        position = worldPosition;
    }

    public void Translate(Vector3 delta, bool worldSpace = false) => position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Rotations.Euler(eulerDegrees);
        if (worldSpace)
        {
            rotation = q * rotation;
        }
        else
        {
            localRotation = _localRotation * q;
        }
    }

    /// <summary>Turns around a world axis through a world point, moving the position with it.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Rotations.AngleAxis(degrees, axis);
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var direction = worldTarget - position;
        if (direction.LengthSquared() > 0f)
        {
            rotation = Rotations.LookRotation(direction, worldUp);
        }
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, VectorMath.Up);

    public void LookAt(Transform target) => LookAt(target.position, VectorMath.Up);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world placement is kept, otherwise the local values are.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
        {
            return;
        }

        // only an object with children can be an ancestor of the new parent (or the new parent itself)
        if (childCount > 0 || newParent == this)
        {
            for (var p = newParent; p is not null; p = p.parent)
            {
                if (p == this)
                {
                    throw new InvalidOperationException($"Cannot make '{name}' a child of its own descendant '{newParent!.name}'");
                }
            }
        }

        var worldPosition = worldPositionStays ? position : default;
        var worldRotation = worldPositionStays ? rotation : default;
        var worldScale = worldPositionStays ? lossyScale : default;

        parent?.BumpStructure();
        parent?.RemoveChild(this);
        parent = newParent;
        newParent?.AddChild(this);
        BumpStructure();

        if (worldPositionStays)
        {
            _localRotation = newParent is null ? worldRotation : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRotation);
            _localPosition = newParent is null ? worldPosition : newParent.InverseTransformPoint(worldPosition);
            var parentScale = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(
                parentScale.X == 0f ? 0f : worldScale.X / parentScale.X,
                parentScale.Y == 0f ? 0f : worldScale.Y / parentScale.Y,
                parentScale.Z == 0f ? 0f : worldScale.Z / parentScale.Z);
        }

        sceneObject.OnParentChanged();
        Touch();
    }

    /// <summary>
    /// Links an object the content builder has just made under its parent. The reader has ruled
    /// out loops, and nothing has come to life or read a world value yet, so none of the work of
    /// <see cref="SetParent"/> is needed: with it, a file listing a deep chain would cost the
    /// square of its depth. The builder works out who is active once all are linked.
    /// </summary>
    internal void AttachBuilt(Transform newParent)
    {
        parent = newParent;
        newParent.AddChild(this);
        Version++;
    }

    private OrderedList<Transform> ChildList()
    {
        if (_children is null)
        {
            _children = [];
            if (_onlyChild is not null)
            {
                _children.Add(_onlyChild);
                _onlyChild = null;
            }
        }

        return _children;
    }

    private void AddChild(Transform child)
    {
        if (_children is null && _onlyChild is null)
        {
            _onlyChild = child;
        }
        else
        {
            ChildList().Add(child);
        }
    }

    private void RemoveChild(Transform child)
    {
        if (_children is not null)
        {
            _children.Remove(child);
        }
        else if (_onlyChild == child)
        {
            _onlyChild = null;
        }
    }

    public Transform? Find(string childName)
    {
        // "a/b" walks down the hierarchy
        var parts = childName.Split('/');
        var current = this;
        foreach (var part in parts)
        {
            Transform? next = null;
            for (var i = 0; i < current.childCount && next is null; i++)
            {
                var child = current.GetChild(i);
                next = child.name == part ? child : null;
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    public int GetSiblingIndex() => parent is { } p ? (p._children?.IndexOf(this) ?? 0) : sceneObject.scene?.RootIndexOf(sceneObject) ?? 0;

    public void SetAsLastSibling()
    {
        if (parent is not null)
        {
            parent.RemoveChild(this);
            parent.AddChild(this);
            parent.BumpStructure();
        }
    }

    // The stamps go up through UI elements only: their trees and layouts are what read them, and a
    // deep hierarchy of plain objects must not pay a walk to its root for every change.
    internal void BumpStructure()
    {
        StructureVersion++;
        SubtreeVersion++;
        for (var t = parent; t is not null && IsUiElement(t); t = t.parent)
        {
            t.StructureVersion++;
            t.SubtreeVersion++;
        }
    }

    internal void BumpSubtree()
    {
        SubtreeVersion++;
        for (var t = parent; t is not null && IsUiElement(t); t = t.parent)
        {
            t.SubtreeVersion++;
        }
    }

    private static bool IsUiElement(Transform t) => t.sceneObject.GetComponent<UI.RectTransform>() is not null;

    private Matrix4x4 LocalMatrix() => Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>This transform and its ancestors, the top one last, in a list of the thread's own (callers clear it; nothing they do in between reads another path).</summary>
    private List<Transform> PathFromTop()
    {
        var path = t_path ??= [];
        for (var t = this; t is not null; t = t.parent)
        {
            path.Add(t);
        }

        return path;
    }

    private void Touch()
    {
        Version++;
        if (childCount == 0)
        {
            return;
        }

        var pending = new Stack<Transform>();
        for (var i = 0; i < childCount; i++)
        {
            pending.Push(GetChild(i));
        }

        while (pending.Count > 0)
        {
            var t = pending.Pop();
            t.Version++;
            for (var i = 0; i < t.childCount; i++)
            {
                pending.Push(t.GetChild(i));
            }
        }
    }
}
