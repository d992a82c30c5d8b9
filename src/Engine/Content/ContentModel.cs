/*
 * Holds a checked scene as data that can be built more than once. The reader fills a SceneModel
 * with ObjectModels, whose ComponentModels list members paired with ValueNodes. A build evaluates
 * those nodes through an IValueResolver, which supplies the objects of that build for references
 * and templates. Nested nodes evaluate depth first, and ObjectNode applies its members through
 * ContentBinding, so a refused value reaches the resolver as an error with its path.
 */
using System.Collections;
using System.Numerics;

namespace Openfield.Engine;

/// <summary>A scene or template file after reading and checking: everything building needs, nothing that can fail on bad content.</summary>
internal sealed class SceneModel(string file)
{
    public string File { get; } = file;

    public List<string> Tags { get; } = [];

    public List<(int Layer, string Name)> Layers { get; } = [];

    public List<ObjectModel> Objects { get; } = [];

    /// <summary>
    /// Ids compare ordinally, so "Door" and "door" are two objects. The streaming reader refuses an
    /// id that is also in ComponentIds, which keeps a reference unambiguous.
    /// </summary>
    public Dictionary<string, ObjectModel> ObjectIds { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, ComponentModel> ComponentIds { get; } = new(StringComparer.Ordinal);

    /// <summary>The first object without a parent: a template's root.</summary>
    public ObjectModel? Root => Objects.FirstOrDefault(o => o.ParentId is null);
}

internal sealed class ObjectModel(int index, string id)
{
    /// <summary>
    /// Zero-based position in the file's "objects" array; the object at 3 has the path "objects[3]"
    /// in messages.
    /// </summary>
    public int Index { get; } = index;

    public string Id { get; } = id;

    public string Path => $"objects[{Index}]";

    /// <summary>
    /// Stays the id when the file gives no name.
    /// </summary>
    public string Name { get; set; } = id;

    public string Tag { get; set; } = "Untagged";

    /// <summary>
    /// 0 to 31 when given as a number; a layer name is turned into its number while reading.
    /// </summary>
    public int Layer { get; set; }

    public bool Active { get; set; } = true;

    /// <summary>
    /// Kept as text because the parent may stand further down the file; null makes the object a
    /// root.
    /// </summary>
    public string? ParentId { get; set; }

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Scale { get; set; } = Vector3.One;

    public List<ComponentModel> Components { get; } = [];
}

internal sealed class ComponentModel(ObjectModel owner, int index, Type type)
{
    public ObjectModel Owner { get; } = owner;

    public int Index { get; } = index;

    public Type Type { get; } = type;

    /// <summary>
    /// Builds on the owner's path, for example "objects[3].components[0]".
    /// </summary>
    public string Path => $"{Owner.Path}.components[{Index}]";

    /// <summary>
    /// Null when the file gives none or an empty one; such a component is not in ComponentIds.
    /// </summary>
    public string? Id { get; set; }

    public bool Enabled { get; set; } = true;

    public List<(ContentMember Member, ValueNode Value, string Path)> Fields { get; } = [];
}

/// <summary>Turns references in a value into the objects of one build.</summary>
internal interface IValueResolver
{
    object? ResolveReference(ReferenceNode node);

    object? ResolveTemplate(TemplateNode node);

    /// <summary>
    /// Records a problem found while building. Callers carry on afterwards with a null or with the
    /// member left unset.
    /// </summary>
    void Error(string path, string problem);
}

/// <summary>A checked value; evaluating it makes fresh containers and records each time, so builds never share them.</summary>
internal abstract class ValueNode
{
    public abstract object? Evaluate(IValueResolver resolver);
}

/// <summary>Numbers, texts, vectors, enum members, shared assets: the same object every time.</summary>
internal sealed class ConstantNode(object? value) : ValueNode
{
    public static readonly ConstantNode Null = new(null);

    public object? Value { get; } = value;

    public override object? Evaluate(IValueResolver resolver) => Value;
}

/// <summary>
/// Serves arrays and lists alike; the kind of the target type decides which container is made.
/// </summary>
internal sealed class ListNode(ContentTypeInfo info, ValueNode[] items) : ValueNode
{
    public override object? Evaluate(IValueResolver resolver)
    {
        var element = info.ElementType!;
        if (info.Kind == ContentKind.Array)
        {
            var array = Array.CreateInstance(element, items.Length);
            for (var i = 0; i < items.Length; i++)
            {
                array.SetValue(items[i].Evaluate(resolver), i);
            }

            return array;
        }

        // The item count goes to the List constructor as its capacity, so adding the items does
        // not make it grow.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element), items.Length)!;
        foreach (var item in items)
        {
            list.Add(item.Evaluate(resolver));
        }

        return list;
    }
}

internal sealed class DictionaryNode(ContentTypeInfo info, (string Key, ValueNode Value)[] items) : ValueNode
{
    public override object? Evaluate(IValueResolver resolver)
    {
        var dictionary = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(typeof(string), info.ElementType!))!;
        foreach (var (key, value) in items)
        {
            // The indexer lets a repeated key replace the earlier value, where Add would throw.
            dictionary[key] = value.Evaluate(resolver);
        }

        return dictionary;
    }
}

/// <summary>A plain record, class or struct given as a JSON object.</summary>
internal sealed class ObjectNode(ContentShape shape, (ContentMember Member, ValueNode Value, string Path)[] members, string path) : ValueNode
{
    public override object? Evaluate(IValueResolver resolver)
    {
        // Values are evaluated before the instance exists because the constructor may need some of
        // them. Each is evaluated once, so a constructor and a later set cannot see different
        // copies.
        var values = members.Select(m => (m.Member, Value: m.Value.Evaluate(resolver), m.Path)).ToArray();
        object instance;
        try
        {
            // The callback tells a member given as null (true, null) from one not given at all
            // (false, null), leaving the shape to handle the latter.
            instance = shape.Create(member =>
            {
                foreach (var v in values)
                {
                    if (v.Member == member)
                    {
                        return (true, v.Value);
                    }
                }

                return (false, null);
            });
        }
        catch (System.Reflection.TargetInvocationException ex)
        {
            // Only an exception from inside the constructor is reported here; its own message is
            // in InnerException, as reflection wraps it.
            resolver.Error(path, $"{ContentText.TypeName(shape.Type)} could not be made: {ex.InnerException?.Message}");
            return null;
        }

        foreach (var (member, value, path) in values)
        {
            // Constructor members already got their value above; the rest are set on the boxed
            // instance, so a struct keeps the changes too.
            if (member.CtorIndex < 0)
            {
                ContentBinding.Set(member, instance, value, resolver, path);
            }
        }

        return instance;
    }
}

/// <summary>{"$ref": id} or {"$ref": id, "component": type}.</summary>
internal sealed class ReferenceNode(string id, Type? component, ContentTypeInfo target, string path) : ValueNode
{
    public string Id { get; } = id;

    public Type? ComponentType { get; } = component;

    public ContentTypeInfo Target { get; } = target;

    public string Path { get; } = path;

    public override object? Evaluate(IValueResolver resolver) => resolver.ResolveReference(this);
}

/// <summary>{"$template": path} bound to an object, transform or component: the template's prototype.</summary>
internal sealed class TemplateNode(string template, ContentTypeInfo target, string path) : ValueNode
{
    public string Template { get; } = template;

    public ContentTypeInfo Target { get; } = target;

    public string Path { get; } = path;

    public override object? Evaluate(IValueResolver resolver) => resolver.ResolveTemplate(this);
}

/// <summary>
/// The one place where a built object takes a value, shared by nested objects so refusals are
/// worded alike.
/// </summary>
internal static class ContentBinding
{
    /// <summary>Sets one member; a setter that refuses the value is a content error, not a crash.</summary>
    public static void Set(ContentMember member, object target, object? value, IValueResolver resolver, string path)
    {
        try
        {
            member.Set(target, value);
        }
        catch (System.Reflection.TargetInvocationException ex)
        {
            // The setter itself threw, so the useful message is the inner one.
            resolver.Error(path, $"{ContentText.TypeName(target.GetType())} refused the value: {ex.InnerException?.Message}");
        }
        catch (ArgumentException ex)
        {
            // Reflection could not fit the value to the member's type; nothing is wrapped, so the
            // exception's own message is used. Other exceptions pass through to the caller.
            resolver.Error(path, $"{ContentText.TypeName(target.GetType())} refused the value: {ex.Message}");
        }
    }
}
