/*
 * Clones a live hierarchy in passes that Clone runs in a fixed order. CopyObjects makes the
 * objects and fills _objects and _order, CopyComponents walks _order to make the components and
 * fills _components, and CopyFields then copies member values through Copy. Fields come last
 * because Copy redirects references by looking them up in those two maps, which must be complete
 * by then. Copy and CopyRecord call each other for nested values, and _records remembers the
 * copies of class records. A cloner serves a single Clone call.
 */
using System.Collections;
using System.Runtime.CompilerServices;

namespace Openfield.Engine;

/// <summary>
/// Copies an object, its children and components. Field values are copied the way reading the
/// object back from a file would give them: containers and plain records are new, references
/// into the copied hierarchy point at the copies, anything outside it and shared resources
/// (assets, meshes, materials) stay as they are.
/// </summary>
internal sealed class ContentCloner
{
    private readonly Dictionary<SceneObject, SceneObject> _objects = [];
    private readonly Dictionary<Component, Component> _components = [];
    /// <summary>
    /// Keyed by identity, not Equals, so two separate records with equal contents get separate
    /// copies.
    /// </summary>
    private readonly Dictionary<object, object> _records = new(ReferenceEqualityComparer.Instance);
    private readonly List<(SceneObject Original, SceneObject Copy)> _order = [];

    /// <summary>Makes the copy; its components have not come to life yet.</summary>
    public static SceneObject Clone(JsonContent content, SceneObject original, Transform? parent)
    {
        var cloner = new ContentCloner();
        var scene = parent?.sceneObject.scene ?? content.Runtime.Scenes.GetActiveScene();
        var root = cloner.CopyObjects(content.Runtime, original, scene);

        // a prototype is kept inactive; its copies take the flag the template gives
        root.SetActive(content.PrototypeActive(original) ?? original.activeSelf);
        if (parent is not null)
        {
            root.transform.SetParent(parent, worldPositionStays: false);
        }

        // CopyObjects places only the objects below the root, so the root gets its local values
        // here, once it sits under its new parent.
        CopyPlacement(original, root);
        cloner.CopyComponents();
        cloner.CopyFields();
        return root;
    }

    /// <summary>Copies the object and everything below it, parents before children and children in order.</summary>
    private SceneObject CopyObjects(Runtime runtime, SceneObject original, Scene scene)
    {
        SceneObject? root = null;
        var pending = new Stack<(SceneObject Original, SceneObject? ParentCopy)>();
        pending.Push((original, null));
        while (pending.Count > 0)
        {
            var (next, parentCopy) = pending.Pop();
            var copy = runtime.CreateObject(next.name, scene);
            copy.tag = next.tag;
            copy.layer = next.layer;
            _objects[next] = copy;
            _order.Add((next, copy));
            root ??= copy;
            if (parentCopy is not null)
            {
                copy.SetActive(next.activeSelf);
                copy.transform.SetParent(parentCopy.transform, worldPositionStays: false);
                CopyPlacement(next, copy);
            }

            // Pushed last to first so the stack hands them back in order: with children A and B, B
            // is pushed, then A, and A with everything below it is copied before B.
            for (var i = next.transform.childCount - 1; i >= 0; i--)
            {
                pending.Push((next.transform.GetChild(i).sceneObject, copy));
            }
        }

        return root!;
    }

    private static void CopyPlacement(SceneObject original, SceneObject copy)
    {
        copy.transform.localPosition = original.transform.localPosition;
        copy.transform.localRotation = original.transform.localRotation;
        copy.transform.localScale = original.transform.localScale;
    }

    private void CopyComponents()
    {
        foreach (var (original, copy) in _order)
        {
            foreach (var c in original.components.ToArray())
            {
                // A destroyed component gets no copy and no map entry, so a reference to it stays
                // on the original.
                if (c.destroyed)
                {
                    continue;
                }

                var component = (Component)Activator.CreateInstance(c.GetType())!;
                component.enabled = c.enabled;
                copy.AttachComponent(component, bringToLife: false);
                _components[c] = component;
            }
        }
    }

    /// <summary>
    /// Runs once the components have their copies, so a field may refer to one made later in the
    /// order. Members that cannot be set keep what the constructor gave them.
    /// </summary>
    private void CopyFields()
    {
        foreach (var (original, copy) in _components)
        {
            foreach (var member in ContentShape.Of(original.GetType()).State)
            {
                if (member.CanSet)
                {
                    member.Set(copy, Copy(member.Get(original), member.Info));
                }
            }
        }
    }

    private object? Copy(object? value, ContentTypeInfo info)
    {
        if (value is null)
        {
            return null;
        }

        switch (info.Kind)
        {
            case ContentKind.SceneObject:
                // An object outside the hierarchy is missing from the map; the lookup then gives
                // null and the original is kept.
                return _objects.GetValueOrDefault((SceneObject)value) ?? value;
            case ContentKind.Transform:
                // No map holds transforms, so the owning object is looked up and its copy's
                // transform taken.
                var t = (Transform)value;
                return _objects.TryGetValue(t.sceneObject, out var owner) ? owner.transform : t;
            case ContentKind.Component:
                return _components.GetValueOrDefault((Component)value) ?? value;
            case ContentKind.Nullable:
                // A boxed nullable is just its underlying value, so only the type info changes.
                return Copy(value, info.Element);
            case ContentKind.Array:
                var array = (Array)value;
                // Taken from the array itself, as it may be narrower than declared: a Component[]
                // member holding an array of a derived type gets that derived array type again.
                var elementType = array.GetType().GetElementType()!;
                var element = ContentTypeInfo.Of(elementType);
                var newArray = Array.CreateInstance(elementType, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    newArray.SetValue(Copy(array.GetValue(i), element), i);
                }

                return newArray;
            case ContentKind.List:
                var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(info.ElementType!))!;
                foreach (var item in (IEnumerable)value)
                {
                    list.Add(Copy(item, info.Element));
                }

                return list;
            case ContentKind.Dictionary:
                var dictionary = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(typeof(string), info.ElementType!))!;
                foreach (DictionaryEntry entry in (IDictionary)value)
                {
                    dictionary[entry.Key] = Copy(entry.Value, info.Element);
                }

                return dictionary;
            case ContentKind.Plain when !info.IsShared:
                return CopyRecord(value);
            case ContentKind.BoundEvent:
                // bound calls into the copied hierarchy call the copies
                return ((UI.BoundEvent)value).CopyWith(t => Copy(t, ContentTypeInfo.Of(t.GetType()))!, a => a is null ? null : Copy(a, ContentTypeInfo.Of(a.GetType())));
            default:
                return value;
        }
    }

    private object CopyRecord(object value)
    {
        var type = value.GetType();
        var actual = ContentTypeInfo.Of(type);
        // The value may be of a more derived type than its member declares, so its own type
        // decides here; one that is shared or of another kind goes back to Copy under that type.
        if (actual.Kind != ContentKind.Plain || actual.IsShared)
        {
            return Copy(value, actual)!;
        }

        var shape = ContentShape.Of(type);
        if (type.IsValueType)
        {
            // a fresh box holds every bit of the struct; then give its references the same treatment
            var box = RuntimeHelpers.GetObjectValue(value)!;
            foreach (var member in shape.State)
            {
                if (member.CanSet)
                {
                    member.Set(box, Copy(member.Get(value), member.Info));
                }
            }

            return box;
        }

        // A record met twice, say in two fields, gets one copy, so the copies share it as the
        // originals did.
        if (_records.TryGetValue(value, out var done))
        {
            return done;
        }

        if (shape.CannotCreate is not null)
        {
            return value;
        }

        // Constructor arguments go through Copy too, so references among them already point at the
        // new hierarchy.
        var copy = shape.Create(m => (true, Copy(m.Get(value), m.Info)));
        // Recorded before the remaining members are copied, so a record that leads back to itself
        // through one of them finds this copy instead of recursing without end.
        _records[value] = copy;
        foreach (var member in shape.State)
        {
            if (member.CanSet && member.CtorIndex < 0)
            {
                member.Set(copy, Copy(member.Get(value), member.Info));
            }
        }

        return copy;
    }
}
