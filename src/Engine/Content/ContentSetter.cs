using System.Reflection;
using System.Reflection.Emit;

namespace Openfield.Engine;

/// <summary>
/// Setters made once per member, so that reading a file does not set each field by reflection:
/// a small method that casts the target and the value and stores the field or calls the property's
/// setter (in place, for a boxed struct).
/// </summary>
internal static class ContentSetter
{
    /// <summary>The setter of a field or property declared on <paramref name="owner"/>; null where none can be made (the caller uses reflection).</summary>
    public static Action<object, object?>? For(Type? owner, FieldInfo? field, PropertyInfo? property)
    {
        if (owner is null || owner.ContainsGenericParameters || (field is { IsInitOnly: true } or { IsLiteral: true }))
        {
            return null;
        }

        var setter = property?.SetMethod;
        if (field is null && setter is null)
        {
            return null;
        }

        var valueType = field?.FieldType ?? property!.PropertyType;
        if (valueType.IsByRef || valueType.IsPointer || valueType.IsByRefLike)
        {
            return null;
        }

        try
        {
            var method = new DynamicMethod($"set_{owner.Name}_{field?.Name ?? property!.Name}", null, [typeof(object), typeof(object)], owner.Module, skipVisibility: true);
            var il = method.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(owner.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, owner);
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(valueType.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, valueType);
            if (field is not null)
            {
                il.Emit(OpCodes.Stfld, field);
            }
            else
            {
                il.Emit(owner.IsValueType || setter!.IsFinal || !setter.IsVirtual ? OpCodes.Call : OpCodes.Callvirt, setter!);
            }

            il.Emit(OpCodes.Ret);
            return method.CreateDelegate<Action<object, object?>>();
        }
        catch (Exception ex) when (ex is InvalidProgramException or NotSupportedException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// Makes a new <paramref name="type"/>: through <paramref name="parameterless"/>, or as a zeroed
    /// struct when that is null; null where none can be made (the caller uses reflection).
    /// </summary>
    public static Func<object>? Maker(Type type, ConstructorInfo? parameterless)
    {
        if (type.ContainsGenericParameters || type.IsAbstract || (parameterless is null && !type.IsValueType) || type.IsByRefLike)
        {
            return null;
        }

        try
        {
            var method = new DynamicMethod($"new_{type.Name}", typeof(object), Type.EmptyTypes, type.Module, skipVisibility: true);
            var il = method.GetILGenerator();
            if (parameterless is not null)
            {
                il.Emit(OpCodes.Newobj, parameterless);
            }
            else
            {
                var local = il.DeclareLocal(type);
                il.Emit(OpCodes.Ldloca_S, local);
                il.Emit(OpCodes.Initobj, type);
                il.Emit(OpCodes.Ldloc, local);
            }

            if (type.IsValueType)
            {
                il.Emit(OpCodes.Box, type);
            }

            il.Emit(OpCodes.Ret);
            return method.CreateDelegate<Func<object>>();
        }
        catch (Exception ex) when (ex is InvalidProgramException or NotSupportedException or ArgumentException)
        {
            return null;
        }
    }
}
