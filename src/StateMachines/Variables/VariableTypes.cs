using System.Numerics;
using Openfield.Engine;

namespace Openfield.StateMachines;

/// <summary>The names content files use for variable types, and the value types behind them.</summary>
public static class VariableTypes
{
    private static readonly Dictionary<string, VariableType> ByName = new(StringComparer.OrdinalIgnoreCase)
    {
        ["int"] = VariableType.Int,
        ["float"] = VariableType.Float,
        ["bool"] = VariableType.Bool,
        ["string"] = VariableType.String,
        ["vector2"] = VariableType.Vector2,
        ["vector3"] = VariableType.Vector3,
        ["vector"] = VariableType.Vector3,
        ["color"] = VariableType.Color,
        ["colour"] = VariableType.Color,
        ["object"] = VariableType.Object,
        ["curve"] = VariableType.Curve,
        ["enum"] = VariableType.Enum,
        ["array"] = VariableType.Array,
    };

    public static bool TryParse(string? text, out VariableType type) => ByName.TryGetValue(text?.Trim() ?? "", out type);

    /// <summary>The name a content file uses: "int", "vector3", "color"...</summary>
    public static string Name(VariableType type) => type.ToString().ToLowerInvariant();

    /// <summary>"int", "enum LerpInterpolationType", "int array"; used in messages and the action browser.</summary>
    public static string Describe(VariableType type, Type? enumType = null, VariableType? elementType = null) => type switch
    {
        VariableType.Enum => enumType is null ? "enum" : $"enum {enumType.Name}",
        VariableType.Array => elementType is { } e ? $"{Describe(e, enumType)} array" : "array",
        _ => Name(type),
    };

    /// <summary>The value type a variable of this kind holds (the enumeration itself for enums).</summary>
    public static Type ClrType(VariableType type, Type? enumType = null) => type switch
    {
        VariableType.Int => typeof(int),
        VariableType.Float => typeof(float),
        VariableType.Bool => typeof(bool),
        VariableType.String => typeof(string),
        VariableType.Vector2 => typeof(Vector2),
        VariableType.Vector3 => typeof(Vector3),
        VariableType.Color => typeof(Color),
        VariableType.Curve => typeof(Curve),
        VariableType.Enum => enumType ?? typeof(Enum),
        VariableType.Array => typeof(object[]),
        _ => typeof(object),
    };

    /// <summary>The kind that holds values of a C# type, for the plain types; Object for anything else.</summary>
    public static VariableType Of(Type type)
    {
        if (type == typeof(int))
        {
            return VariableType.Int;
        }

        if (type == typeof(float))
        {
            return VariableType.Float;
        }

        if (type == typeof(bool))
        {
            return VariableType.Bool;
        }

        if (type == typeof(string))
        {
            return VariableType.String;
        }

        if (type == typeof(Vector2))
        {
            return VariableType.Vector2;
        }

        if (type == typeof(Vector3))
        {
            return VariableType.Vector3;
        }

        if (type == typeof(Color))
        {
            return VariableType.Color;
        }

        if (type == typeof(Curve))
        {
            return VariableType.Curve;
        }

        return type.IsEnum ? VariableType.Enum : VariableType.Object;
    }

    /// <summary>The value a variable of this kind starts with when nothing else is given.</summary>
    public static object? DefaultValue(VariableType type, Type? enumType = null) => type switch
    {
        VariableType.Int => 0,
        VariableType.Float => 0f,
        VariableType.Bool => false,
        VariableType.String => "",
        VariableType.Vector2 => Vector2.Zero,
        VariableType.Vector3 => Vector3.Zero,
        VariableType.Color => new Color(0f, 0f, 0f, 0f),
        VariableType.Curve => new Curve(),
        VariableType.Enum => enumType is null ? null : Enum.ToObject(enumType, 0),
        VariableType.Array => Array.Empty<object?>(),
        _ => null,
    };
}
