using Openfield.Engine;

namespace Openfield.Game.Ui;

/// <summary>
/// The menu components use their scene references without checking them first; a missing one
/// fails where it is used, and this says which field it was.
/// </summary>
internal static class Wired
{
    public static T Need<T>(T? value, Component owner, string field) where T : class =>
        value switch
        {
            null => throw new InvalidOperationException($"{owner}: {field} is not set"),
            Component { destroyed: true } or SceneObject { destroyed: true } => throw new InvalidOperationException($"{owner}: {field} was destroyed"),
            _ => value,
        };

    /// <summary>The component a referenced object must carry.</summary>
    public static T On<T>(SceneObject obj, Component owner, string what) where T : class =>
        obj.GetComponent<T>() ?? throw new InvalidOperationException($"{owner}: {what} '{obj.name}' has no {typeof(T).Name}");
}
