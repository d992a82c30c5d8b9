using System.Numerics;

namespace Openfield.Engine;

/// <summary>A camera as data the renderer reads; it also answers screen-to-world questions.</summary>
public sealed class Camera : Component
{
    public float fieldOfView = 60f;
    public bool orthographic;
    public float orthographicSize = 5f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.30f, 0.47f, 1f);
    public int cullingMask = -1;
    public float depth;
    public RenderTexture? targetTexture;

    /// <summary>Per-layer cull distances; 0 means the far plane.</summary>
    public float[] layerCullDistances = new float[32];

    /// <summary>Draws this camera once now into its target texture (a bake); false without a target.</summary>
    public bool Render() => runtime.Graphics.Render(this);

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            foreach (var camera in EnabledIn(Runtime.Current))
            {
                if (camera.CompareTag("MainCamera"))
                {
                    return camera;
                }
            }

            return null;
        }
    }

    /// <summary>Enabled cameras by depth, lowest first.</summary>
    public static Camera[] allCameras => [.. EnabledIn(Runtime.Current).OrderBy(c => c.depth)];

    // enabled cameras of each runtime, in the order they were enabled: "main" is asked every frame
    private static List<Camera> EnabledIn(Runtime runtime) => runtime.Services.GetOrAdd<EnabledCameras>().List;

    protected override void OnEnable() => EnabledIn(runtime).Add(this);

    protected override void OnDisable() => EnabledIn(runtime).Remove(this);

    public int pixelWidth => targetTexture?.width ?? runtime.Screen.width;

    public int pixelHeight => targetTexture?.height ?? runtime.Screen.height;

    public float aspect => pixelHeight == 0 ? 1f : pixelWidth / (float)pixelHeight;

    /// <summary>World to camera space, looking down +z (left-handed, as the world).</summary>
    public Matrix4x4 worldToCameraMatrix => Matrix4x4.CreateLookAtLeftHanded(transform.position, transform.position + transform.forward, transform.up);

    /// <summary>Orthographic cameras keep their near plane as given, also behind the camera (a bake from ground level).</summary>
    public Matrix4x4 projectionMatrix => orthographic
        ? Matrix4x4.CreateOrthographicLeftHanded(orthographicSize * 2f * aspect, orthographicSize * 2f, nearClipPlane, farClipPlane)
        : Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fieldOfView * MathUtil.Deg2Rad, aspect, nearClipPlane, farClipPlane);

    /// <summary>The ray from the camera through a screen point (pixels, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var nx = ((screen.X / pixelWidth) * 2f) - 1f;
        var ny = ((screen.Y / pixelHeight) * 2f) - 1f;
        var rotation = transform.rotation;
        if (orthographic)
        {
            var offset = new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, nearClipPlane);
            return new Ray(transform.position + Vector3.Transform(offset, rotation), transform.forward);
        }

        var tan = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        var local = new Vector3(nx * tan * aspect, ny * tan, 1f);
        var direction = Vector3.Normalize(Vector3.Transform(local, rotation));
        return new Ray(transform.position + (direction * nearClipPlane), direction);
    }

    /// <summary>Screen pixels (origin bottom-left) and distance along the view axis in z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));
        if (orthographic)
        {
            return new Vector3(
                ((local.X / (orthographicSize * aspect)) + 1f) * 0.5f * pixelWidth,
                ((local.Y / orthographicSize) + 1f) * 0.5f * pixelHeight,
                local.Z);
        }

        var tan = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        var z = local.Z == 0f ? 1e-6f : local.Z;
        return new Vector3(
            ((local.X / (z * tan * aspect)) + 1f) * 0.5f * pixelWidth,
            ((local.Y / (z * tan)) + 1f) * 0.5f * pixelHeight,
            local.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var along = orthographic ? screen.Z - nearClipPlane : screen.Z / MathF.Max(Vector3.Dot(ray.direction, transform.forward), 1e-6f) - nearClipPlane;
        return ray.GetPoint(along);
    }
}
