using Openfield.Engine;

namespace Openfield.Game.Packages.World;

/// <summary>
/// The world package's run-time component on the "Vorna Runtime" root: it marks the root that
/// the package's services (the terrain loader, the session manager) hang under, and holds the
/// scene profile and the main camera the package works with.
/// </summary>
public sealed class VornaGlobal : Component
{
    private static readonly SingleInstance<VornaGlobal> Single = new();

    /// <summary>None makes the bookmarks and the culling defaults stop early.</summary>
    public VornaSceneProfile? m_sceneProfile = new();

    /// <summary>Recorded by the culling defaults when none is set.</summary>
    public Camera? m_mainCamera;

    /// <summary>The live one of the current runtime, else the first found in its scenes; never created here.</summary>
    public static VornaGlobal? Instance => Runtime.CurrentOrNull is null
        ? null
        : Single.LiveOrFind(static () => SceneObject.FindObjectOfType<VornaGlobal>());

    /// <summary>The scene profile of the live instance; none when either is missing.</summary>
    public static VornaSceneProfile? SceneProfile => Instance?.m_sceneProfile;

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

    protected override void Awake() => Single.Claim(this);

    /// <summary>Puts the scene profile's culling distances on the main camera and the sun once the scene is up.</summary>
    protected override void Start() => ApplyCullingProfile();

    protected override void OnDestroy() => Single.Release(this);

    /// <summary>
    /// The culling profile's camera distances go to the recorded main camera (else the scene's),
    /// its shadow distances to the profile's sun; nothing without a profile.
    /// </summary>
    public void ApplyCullingProfile()
    {
        if (m_sceneProfile?.m_cullingProfile is not { } culling)
        {
            return;
        }

        var camera = m_mainCamera is { destroyed: false } recorded ? recorded : Camera.main;
        if (camera is not null && culling.m_layerDistances is { Length: 32 } distances)
        {
            camera.layerCullDistances = (float[])distances.Clone();
        }

        if (m_sceneProfile.m_sunLight is { destroyed: false } sun && culling.m_shadowLayerDistances is { Length: 32 } shadows)
        {
            sun.layerShadowCullDistances = (float[])shadows.Clone();
        }
    }
}
