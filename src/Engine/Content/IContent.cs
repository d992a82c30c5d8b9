using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// Reads content files: scenes, templates and stored settings objects. Every problem is
/// logged with the file, the JSON path and what is wrong; the caller gets null and carries on.
/// </summary>
public interface IContent
{
    /// <summary>Absolute path of the content folder.</summary>
    string Root { get; }

    bool Exists(string path);

    /// <summary>Reads and checks a scene file. Safe to call off the main thread. Null when it cannot be used.</summary>
    PreparedScene? PrepareScene(string path);

    /// <summary>Creates the prepared scene's objects in the given scene (main thread).</summary>
    void BuildScene(PreparedScene prepared, Scene into);

    /// <summary>Copies an object with its children and components; a placement is applied before the copy comes to life.</summary>
    SceneObject Clone(SceneObject original, Transform? parent, (Vector3 Position, Quaternion Rotation)? placement = null);

    /// <summary>Creates a template's objects at a position and rotation; null (with the error logged) when the template is bad.</summary>
    SceneObject? InstantiateTemplate(string path, Vector3 position, Quaternion rotation, Transform? parent = null);

    /// <summary>A stored settings object, loaded once and shared; null (with the error logged) when missing or bad.</summary>
    T? LoadAsset<T>(string path) where T : class;
}
