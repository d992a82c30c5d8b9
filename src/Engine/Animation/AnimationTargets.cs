namespace Openfield.Engine;

/// <summary>How a curve names what it animates: a component type, Transform, or SceneObject for the active flag.</summary>
internal static class AnimationTargets
{
    public static Type? ResolveType(string name, out string problem)
    {
        problem = "";
        switch (name)
        {
            case "":
                problem = "missing component type (a component type name, Transform or SceneObject)";
                return null;
            case "Transform":
                return typeof(Transform);
            case "SceneObject":
                return typeof(SceneObject);
            default:
                return ContentTypeRegistry.Find(name, typeof(Component), "component type", out problem);
        }
    }

    /// <summary>The thing to write on <paramref name="obj"/>: the object, its transform, or its first component of the type.</summary>
    public static object? On(SceneObject obj, Type type) =>
        type == typeof(SceneObject) ? obj : type == typeof(Transform) ? obj.transform : obj.GetComponent(type);
}
