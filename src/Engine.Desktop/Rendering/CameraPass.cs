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
        Forward = camera.transform.forward;
        Far = camera.farClipPlane;
        CullingMask = camera.cullingMask;
    }

    public Camera Camera { get; }

    public float Aspect { get; }

    public Frustum Frustum { get; }

    public Vector3 Position { get; }

    public Vector3 Forward { get; }

    public float Far { get; }

    public int CullingMask { get; }

    public bool SeesLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>The camera's cull distance for a layer; 0 means only the far plane limits it.</summary>
    public float LayerCullDistance(int layer)
    {
        var distances = Camera.layerCullDistances;
        return distances is not null && layer >= 0 && layer < distances.Length ? distances[layer] : 0f;
    }

    /// <summary>
    /// How far a box is for detail and cull distances: from the camera for a perspective camera;
    /// across the view, depth left out, for an orthographic one, whose picture does not shrink
    /// with depth (a map high above the ground, a bake from below it).
    /// </summary>
    public float ReachDistance(Vector3 min, Vector3 max)
    {
        if (!Camera.orthographic)
        {
            return Vector3.Distance(Position, Vector3.Clamp(Position, min, max));
        }

        // the box's point nearest the view axis, roughly: its centre pulled in by its half size
        var centre = (min + max) * 0.5f;
        var across = centre - Position - (Vector3.Dot(centre - Position, Forward) * Forward);
        return MathF.Max(0f, across.Length() - ((max - min).Length() * 0.5f));
    }

    /// <summary>The same for a sphere.</summary>
    public float ReachDistance(Vector3 centre, float radius)
    {
        var offset = centre - Position;
        if (Camera.orthographic)
        {
            offset -= Vector3.Dot(offset, Forward) * Forward;
        }

        return offset.Length() - radius;
    }

    /// <summary>Whether a box lies beyond the far plane; an orthographic camera's frustum already says so.</summary>
    public bool BeyondFar(float reachDistance) => !Camera.orthographic && reachDistance > Far;
}
