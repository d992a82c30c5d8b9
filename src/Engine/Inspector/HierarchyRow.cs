namespace Openfield.Engine.Inspector;

/// <summary>One line of the hierarchy: a scene (no object, depth 0) or an object under it.</summary>
public readonly record struct HierarchyRow(Scene Scene, SceneObject? Object, int Depth, bool Active)
{
    public string Label => Object?.name ?? Scene.path;

    public override string ToString() => $"{new string(' ', Depth * 2)}{Label}{(Active ? "" : " (inactive)")}";
}
