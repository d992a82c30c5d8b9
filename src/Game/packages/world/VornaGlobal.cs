using Openfield.Engine;

namespace Openfield.Game.Packages.World;

/// <summary>
/// The world package's run-time component on the "Vorna Runtime" root: it marks the root that
/// the package's services (the terrain loader, the session manager) hang under. The scene
/// profile joins it later.
/// </summary>
public sealed class VornaGlobal : Component
{
    /// <summary>"Vorna Runtime" (renaming a legacy "Vorna Global"), created when missing, always with a <see cref="VornaGlobal"/>.</summary>
    public static SceneObject GetRuntimeSceneObject()
    {
        var obj = SceneObject.Find(VornaConstants.vornaRuntimeObject);
        if (obj is null)
        {
            obj = SceneObject.Find(VornaConstants.vornaRuntimeObjectLegacy);
            if (obj is not null)
            {
                obj.name = VornaConstants.vornaRuntimeObject;
            }
        }

        obj ??= new SceneObject(VornaConstants.vornaRuntimeObject);
        if (obj.GetComponent<VornaGlobal>() is null)
        {
            obj.AddComponent<VornaGlobal>();
        }

        return obj;
    }
}
