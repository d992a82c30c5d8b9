using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Packages.Touch;

namespace Openfield.Game.Minimap;

/// <summary>
/// The map camera: after every frame's updates it stands over its target at a fixed height
/// (turning with the target's heading when asked), and two keys step a zoom level that sets its
/// orthographic size, a higher level showing less. Each step changes the present size by one
/// <see cref="zoomLevelMagnitute"/>; only the start works the size out from the level.
/// </summary>
public sealed class OrbelCameraController : Component
{
    /// <summary>What the camera follows; nothing is followed when empty.</summary>
    public Transform? target;

    /// <summary>x and z: the horizontal offset from the target; y: the camera's height in the world.</summary>
    public Vector3 offset;

    /// <summary>Turn the camera with the target's heading.</summary>
    public bool followRotation;

    public KeyCode ZoomInKey = KeyCode.None;

    public KeyCode ZoomOutKey = KeyCode.None;

    /// <summary>Lowest level: the widest view.</summary>
    public int minZoomLevel = 1;

    /// <summary>Highest level: the closest view.</summary>
    public int maxZoomLevel = 3;

    public int startingZoomLevel = 2;

    /// <summary>Orthographic size of one zoom step.</summary>
    public float zoomLevelMagnitute = 15f;

    /// <summary>The camera on the same object, found at start.</summary>
    public Camera? miniMapCamera;

    public int currentZoomLevel = 2;

    protected override void Start()
    {
        currentZoomLevel = minZoomLevel <= startingZoomLevel && startingZoomLevel <= maxZoomLevel
            ? startingZoomLevel
            : (int)MathF.Ceiling((maxZoomLevel - minZoomLevel) * 0.5f);
        miniMapCamera = GetComponent<Camera>();
        if (miniMapCamera is not null)
        {
            miniMapCamera.orthographicSize = zoomLevelMagnitute * (maxZoomLevel - currentZoomLevel + 1);
        }
    }

    protected override void LateUpdate()
    {
        if (target is not null)
        {
            var at = target.position;
            transform.position = new Vector3(at.X + offset.X, offset.Y, at.Z + offset.Z);
            if (followRotation)
            {
                var own = transform.eulerAngles;
                transform.eulerAngles = new Vector3(own.X, target.eulerAngles.Y, own.Z);
            }
        }

        if (ZoomInKey != KeyCode.None && TouchInput.GetKeyDown(ZoomInKey))
        {
            ZoomIn();
        }

        if (ZoomOutKey != KeyCode.None && TouchInput.GetKeyDown(ZoomOutKey))
        {
            ZoomOut();
        }
    }

    public void ZoomIn()
    {
        if (currentZoomLevel >= maxZoomLevel)
        {
            return;
        }

        currentZoomLevel++;
        if (miniMapCamera is not null)
        {
            // a size of exactly 0 would show nothing at all
            var size = miniMapCamera.orthographicSize - zoomLevelMagnitute;
            miniMapCamera.orthographicSize = size == 0f ? 0.001f : size;
        }
    }

    public void ZoomOut()
    {
        if (currentZoomLevel <= minZoomLevel)
        {
            return;
        }

        currentZoomLevel--;
        if (miniMapCamera is not null)
        {
            miniMapCamera.orthographicSize += zoomLevelMagnitute;
        }
    }
}
