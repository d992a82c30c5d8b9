using System.Numerics;
using Openfield.Engine;
using Openfield.Engine.UI;

namespace Openfield.Game.Characters;

/// <summary>
/// Keeps the camera at a distance and angle from a target and faces it at a look-at object:
/// the wheel changes the distance, the mouse turns yaw and pitch while the right button is
/// held (pitch kept between -<see cref="maxCameraAngle"/> and -<see cref="minCameraAngle"/>,
/// so the camera looks down), and the camera follows its goal at <see cref="cameraMoveSpeed"/>.
/// With floor between it and the target, it does not sink. A pointer on a menu turns nothing.
/// </summary>
public sealed class JointaSampleThirdPersonCamera : Component
{
    /// <summary>The layer of the ground ("Terrain" in the content).</summary>
    public const int FloorLayer = 8;

    public SceneObject? target;
    public SceneObject? lookAt;

    /// <summary>Degrees per unit of the mouse axes, and the rate at which the camera closes on its goal.</summary>
    public float cameraMoveSpeed = 15f;
    public float minCameraAngle = 10f;
    public float maxCameraAngle = 30f;

    /// <summary>Child shifted sideways and up by the offsets.</summary>
    public SceneObject? pivotCamera;

    /// <summary>Distance change per unit of wheel.</summary>
    public float wheelSpeed = 5f;
    public float distance = 2.6f;
    public float minDistanceLimit = 0.6f;
    public float maxDistanceLimit = 10f;

    /// <summary>Sideways shift of the pivot per unit of distance.</summary>
    public float horizontalOffset;

    /// <summary>Upward shift of the pivot per unit of distance.</summary>
    public float verticalOffset;

    /// <summary>How far below the camera the floor line starts.</summary>
    public float floorCheckHeight = 0.5f;

    /// <summary>The secondary button was held this frame (true at first, so the first alignment reads the mouse).</summary>
    public bool rightclicked = true;

    public bool mouseWheeled = true;

    /// <summary>Yaw in degrees.</summary>
    public float x;

    /// <summary>Pitch in degrees; negative puts the camera above the target.</summary>
    public float y;

    protected override void Start() => RotateByPositionAndLookAt();

    protected override void LateUpdate()
    {
        var input = runtime.Input;
        var onMenu = EventSystem.IsPointerTakenByUi(runtime);
        rightclicked = input.GetMouseButton(1) && !onMenu;
        mouseWheeled = input.GetAxis("Mouse ScrollWheel") != 0f && !onMenu;
        RotateByPositionAndLookAt();
        SetCameraOffset(horizontalOffset, verticalOffset, distance);
    }

    public void RotateByPositionAndLookAt()
    {
        if (target is null)
        {
            return;
        }

        var input = runtime.Input;
        if (mouseWheeled)
        {
            distance -= input.GetAxis("Mouse ScrollWheel") * wheelSpeed;
            if (distance < minDistanceLimit)
            {
                distance = minDistanceLimit;
            }

            if (distance > maxDistanceLimit)
            {
                distance = maxDistanceLimit;
            }
        }

        var floorHit = false;
        if (distance > minDistanceLimit)
        {
            var from = transform.position - new Vector3(0f, floorCheckHeight, 0f);
            if (Physics.Linecast(from, target.transform.position, out var hit) && hit.collider?.sceneObject.layer == FloorLayer)
            {
                floorHit = true;
            }
        }

        if (rightclicked)
        {
            y += input.GetAxis("Mouse Y") * cameraMoveSpeed;
            x += input.GetAxis("Mouse X") * cameraMoveSpeed;
            if (x > 180f)
            {
                x -= 360f;
            }
            else if (x <= -180f)
            {
                x += 360f;
            }

            if (y < -maxCameraAngle)
            {
                y = -maxCameraAngle;
            }
            else if (y > -minCameraAngle)
            {
                y = -minCameraAngle;
            }
        }

        var offset = Vector3.Transform(new Vector3(0f, 0f, distance), Rotations.Euler(y, x, 0f));
        var goal = target.transform.position + offset;
        var here = transform.position;
        if (floorHit && goal.Y < here.Y)
        {
            goal.Y = here.Y;
        }

        var t = System.Math.Clamp(cameraMoveSpeed * Time.deltaTime, 0f, 1f);
        transform.position = here + ((goal - here) * t);
        if (lookAt is not null)
        {
            transform.LookAt(lookAt.transform.position, VectorMath.Up);
        }
    }

    public void SetCameraOffset(float horizontalOffsetValue, float verticalOffsetValue, float currentDistance)
    {
        if (pivotCamera is null)
        {
            return;
        }

        var t = System.Math.Clamp(cameraMoveSpeed * Time.deltaTime, 0f, 1f);
        var pivot = pivotCamera.transform;
        var goal = new Vector3(horizontalOffsetValue * currentDistance, verticalOffsetValue * currentDistance, 0f);
        pivot.localPosition += (goal - pivot.localPosition) * t;
    }
}
