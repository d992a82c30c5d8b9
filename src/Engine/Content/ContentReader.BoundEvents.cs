/*
 * Reads the calls of a bound event and later rebuilds them for each build. ReadBoundEvent goes
 * through the array, and ReadBoundCall resolves each target's type through ReadCallTarget, then
 * picks an overload with PersistentCallBinder. The result is a BoundEventNode holding
 * BoundCallNodes, which keep the chosen member and an unevaluated argument. References are checked
 * against the current scene, so its objects and component ids must be known before this runs. A
 * null result means the problem went to the error list.
 */
using System.Reflection;
using System.Text.Json;
using Openfield.Engine.UI;

namespace Openfield.Engine;

/// <summary>
/// Bound events: an array of calls, each { "target": {"$ref": id} or {"$ref": id, "component": type},
/// "method": name, and "argument": a constant of the method's type or "dynamic": true for the
/// event's own value }. The method and the argument are checked against the target's type here,
/// so a scene with a call that cannot be made does not load.
/// </summary>
internal sealed partial class ContentReader
{
    /// <summary>
    /// Matched ordinally, so "Target" counts as unknown. The list is also printed in the message
    /// for an unknown key.
    /// </summary>
    private static readonly string[] CallKeys = ["target", "method", "argument", "dynamic"];

    private ValueNode? ReadBoundEvent(JsonElement e, ContentTypeInfo t, string path)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            // A null in the file gives an event without calls, the same as an empty array.
            return new BoundEventNode(t.Type, []);
        }

        if (e.ValueKind != JsonValueKind.Array)
        {
            Error(path, $"expected {ContentText.TypeName(t.Type)} (an array of calls, each with target, method and argument), found {ContentText.Found(e)}");
            return null;
        }

        // The type of the value an event passes is known to an instance, so one is made only to
        // ask; a null type means the event carries no value.
        var valueType = ((BoundEvent)Activator.CreateInstance(t.Type)!).valueType;
        var calls = new List<BoundCallNode>();
        var ok = true;
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            var call = ReadBoundCall(item, valueType, ContentText.Index(path, i++));
            // Reading goes on after a bad call so that the problems of later calls are reported
            // too, but one bad call is enough to drop the whole event.
            ok &= call is not null;
            if (call is not null)
            {
                calls.Add(call);
            }
        }

        return ok ? new BoundEventNode(t.Type, [.. calls]) : null;
    }

    private BoundCallNode? ReadBoundCall(JsonElement e, Type? valueType, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Error(path, $"expected a call (an object with target, method and argument), found {ContentText.Found(e)}");
            return null;
        }

        var ok = true;
        foreach (var p in e.EnumerateObject())
        {
            if (!CallKeys.Contains(p.Name, StringComparer.Ordinal))
            {
                Error(ContentText.Member(path, p.Name), $"unknown key; a call has {string.Join(", ", CallKeys)}");
                // Only remembered here, so that a wrong target or method in the same call is still
                // reported before the call is given up.
                ok = false;
            }
        }

        var targetPath = ContentText.Member(path, "target");
        if (!e.TryGetProperty("target", out var targetElement))
        {
            Error(targetPath, "missing; a call needs the object or component it calls");
            return null;
        }

        var methodPath = ContentText.Member(path, "method");
        if (!e.TryGetProperty("method", out var methodElement))
        {
            Error(methodPath, "missing; a call needs the name of the method it calls");
            return null;
        }

        var (reference, targetType) = ReadCallTarget(targetElement, targetPath);
        // Text comes first in the condition so that a bad method name is reported even when the
        // target has failed already.
        if (Text(methodElement, methodPath) is not { } method || reference is null || targetType is null || !ok)
        {
            return null;
        }

        // Presence is what counts: "argument": null is a given argument, not a missing one.
        var hasArgument = e.TryGetProperty("argument", out var argument);
        var dynamic = false;
        if (e.TryGetProperty("dynamic", out var dynamicElement))
        {
            if (dynamicElement.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                Error(ContentText.Member(path, "dynamic"), $"expected true or false, found {ContentText.Found(dynamicElement)}");
                return null;
            }

            // "dynamic": false means the same as leaving the key out, so it may stand beside an
            // argument.
            dynamic = dynamicElement.GetBoolean();
        }

        if (dynamic && hasArgument)
        {
            Error(path, "give either an argument or \"dynamic\": true, not both");
            return null;
        }

        var owner = targetType.Name;
        var candidates = PersistentCallBinder.Candidates(targetType, method);
        // Candidates take one argument or none; this keeps those that take one, in the binder's
        // order, which decides between overloads below.
        var withOne = candidates.Where(c => PersistentCallBinder.ParameterOf(c) is not null).ToList();
        if (candidates.Count == 0)
        {
            Error(methodPath, $"{owner} has no public method {method} that takes one argument or none");
            return null;
        }

        if (dynamic)
        {
            if (valueType is null)
            {
                Error(ContentText.Member(path, "dynamic"), $"this event carries no value to pass to {owner}.{method}");
                return null;
            }

            // Assignability is by type, without number conversion: an event passing an int fits a
            // parameter of type int or object, but not float.
            var fitting = withOne.FirstOrDefault(c => PersistentCallBinder.ParameterOf(c)!.IsAssignableFrom(valueType));
            if (fitting is null)
            {
                var takes = withOne.Count == 0 ? "no argument" : string.Join(" or ", withOne.Select(c => ContentText.TypeName(PersistentCallBinder.ParameterOf(c)!)));
                Error(methodPath, $"{owner}.{method} takes {takes}, but the event passes a {ContentText.TypeName(valueType)}");
                return null;
            }

            return new BoundCallNode(reference, fitting, PersistentCallMode.Dynamic, null);
        }

        if (!hasArgument)
        {
            var none = candidates.FirstOrDefault(c => PersistentCallBinder.ParameterOf(c) is null);
            if (none is null)
            {
                // With no overload free of arguments, every candidate takes one, so withOne has a
                // first entry to name.
                Error(path, $"{PersistentCallBinder.Describe(targetType, withOne[0])} takes an argument; give \"argument\" or \"dynamic\": true");
                return null;
            }

            return new BoundCallNode(reference, none, PersistentCallMode.Void, null);
        }

        var argumentPath = ContentText.Member(path, "argument");
        if (withOne.Count == 0)
        {
            Error(argumentPath, $"{owner}.{method} takes no argument");
            return null;
        }

        // the first overload that reads the argument wins; if none does, the first one's problems are told
        ContentErrors? firstProblems = null;
        foreach (var member in withOne)
        {
            var parameter = PersistentCallBinder.ParameterOf(member)!;
            var info = ContentTypeInfo.Of(parameter);
            if (info.Kind is ContentKind.Unsupported or ContentKind.BoundEvent)
            {
                // Counts as this overload's problem, and is kept only if no earlier overload left
                // one.
                firstProblems ??= Single(argumentPath, $"{PersistentCallBinder.Describe(targetType, member)} takes a {ContentText.TypeName(parameter)}, which a scene cannot give as a constant");
                continue;
            }

            // Each overload is tried by a reader with its own error list, so a failed try leaves
            // nothing in the real list when a later overload fits. The scene is handed on so that
            // references in the argument can be found.
            var problems = new ContentErrors();
            var sub = new ContentReader(_content, _session, _file, _mode, problems) { _scene = _scene };
            var node = sub.ReadValue(argument, info, argumentPath);
            // A node alone is not enough: a value that was read with a problem also sends the
            // search to the next overload.
            if (node is not null && problems.Count == 0)
            {
                return new BoundCallNode(reference, member, PersistentCallMode.Constant, node);
            }

            firstProblems ??= problems;
        }

        var prefix = $"{_file}: ";
        // Not null here: withOne has at least one entry, and each pass that does not return sets
        // it.
        foreach (var message in firstProblems!.Messages)
        {
            // The stored message starts with the file name, which Add puts in front again, so it
            // is cut off first. The JSON path stays within the text, which is why Add gets an
            // empty path. "a.json: objects[0]: bad" becomes "objects[0]: bad" and comes out as
            // "a.json: objects[0]: bad (the argument of Door.Open)".
            var text = message.StartsWith(prefix, StringComparison.Ordinal) ? message[prefix.Length..] : message;
            _errors.Add(_file, "", $"{text} (the argument of {owner}.{method})");
        }

        return null;
    }

    /// <summary>
    /// Wraps one problem in a list of its own, so an overload that cannot be tried is reported the
    /// same way as one that failed.
    /// </summary>
    private ContentErrors Single(string path, string problem)
    {
        var errors = new ContentErrors();
        errors.Add(_file, path, problem);
        return errors;
    }

    /// <summary>The reference and the type whose methods it offers: the object's own, or the component's.</summary>
    private (ReferenceNode? Reference, Type? Type) ReadCallTarget(JsonElement e, string path)
    {
        // A target must name something in this file, so null and every other form of value are
        // turned down before the general reading below.
        if (_scene is null || e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("$ref", out var idElement) || idElement.ValueKind != JsonValueKind.String)
        {
            Error(path, $"expected {{\"$ref\": id}} or {{\"$ref\": id, \"component\": type}} of an object in this file, found {ContentText.Found(e)}");
            return (null, null);
        }

        var id = idElement.GetString()!;
        // Either a "component" key or an id that belongs to a component asks for a component; a
        // plain object id asks for the object itself.
        var isComponent = e.TryGetProperty("component", out _) || _scene.ComponentIds.ContainsKey(id);
        var wanted = ContentTypeInfo.Of(isComponent ? typeof(Component) : typeof(SceneObject));
        // The general reader checks the reference against the wanted type; anything other than a
        // reference node cannot be a target.
        if (ReadValue(e, wanted, path) is not ReferenceNode reference)
        {
            return (null, null);
        }

        // The type named in the reference comes first, then the type of the component with that
        // id, then SceneObject. So {"$ref": "door"} offers SceneObject's methods if "door" is an
        // object, and the component's own methods if it is a component.
        var type = reference.ComponentType
            ?? (_scene.ComponentIds.TryGetValue(id, out var component) ? component.Type : typeof(SceneObject));
        return (reference, type);
    }
}

/// <summary>A checked bound event: each build gets a fresh event with its calls bound to the objects of that build.</summary>
internal sealed class BoundEventNode(Type type, BoundCallNode[] calls) : ValueNode
{
    public override object? Evaluate(IValueResolver resolver)
    {
        var e = (BoundEvent)Activator.CreateInstance(type)!;
        foreach (var call in calls)
        {
            // A reference that resolves to null leaves out that one call; the event is still made
            // with the others.
            if (resolver.ResolveReference(call.Target) is { } target)
            {
                // The argument is evaluated anew for each build, so a list or record passed to a
                // method is not shared between builds. Dynamic and Void calls have none and pass
                // null.
                e.AddPersistent(new PersistentCall(target, call.Member, call.Mode, call.Argument?.Evaluate(resolver)));
            }
        }

        return e;
    }
}

/// <summary>
/// Member is the overload already chosen while reading, so building needs no lookup by name.
/// Argument is set only for Constant calls.
/// </summary>
internal sealed record BoundCallNode(ReferenceNode Target, MemberInfo Member, PersistentCallMode Mode, ValueNode? Argument);
