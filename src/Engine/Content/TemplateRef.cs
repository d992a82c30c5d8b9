using System.Numerics;

namespace Openfield.Engine;

/// <summary>A template named by its content path, for fields that want the file rather than a prototype object.</summary>
public sealed record TemplateRef(string path)
{
    /// <summary>Creates the template's objects in the current runtime; null (with the error logged) when the template is bad.</summary>
    public SceneObject? Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Runtime.Current.Content.InstantiateTemplate(path, position, rotation, parent);

    public override string ToString() => path;
}
