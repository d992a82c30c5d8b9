using System.Numerics;

namespace Openfield.Engine.Desktop.Rendering;

/// <summary>What one camera's pass needs to decide what to draw.</summary>
internal readonly struct CameraPass
{
    public CameraPass(Camera camera, float aspect)
    {
        Camera = camera;
        Aspect = aspect;
        Frustum = Frustum.FromCamera(camera, aspect);
        Position = camera.transform.position;
        Far = camera.farClipPlane;
        CullingMask = camera.cullingMask;
    }

    public Camera Camera { get; }

    public float Aspect { get; }

    public Frustum Frustum { get; }

    public Vector3 Position { get; }

    public float Far { get; }

    public int CullingMask { get; }

    public bool SeesLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>The camera's cull distance for a layer; 0 means only the far plane limits it.</summary>
    public float LayerCullDistance(int layer)
    {
        var distances = Camera.layerCullDistances;
        return distances is not null && layer >= 0 && layer < distances.Length ? distances[layer] : 0f;
    }
}
