using System.Numerics;
using Openfield.Engine;
using Openfield.Engine.UI;

namespace Openfield.Game.World;

/// <summary>
/// Flies the camera over the world: mouse look while the right button is held, WASD to move
/// level along the heading (so looking down at the land does not dive into it), Q and E down
/// and up, shift to go faster. It stays a little above the ground it flies over.
/// </summary>
public sealed class FlyCameraController : Component
{
    public float speed = 60f;
    public float fastMultiplier = 5f;

    /// <summary>Degrees per unit of the "Mouse X" and "Mouse Y" axes.</summary>
    public float lookSensitivity = 3f;
    public float groundClearance = 2f;

    /// <summary>Current yaw and pitch, in degrees; set in the scene for the starting view.</summary>
    public float yaw;
    public float pitch = 20f;

    private Quaternion _applied;
    private bool _hasApplied;

    protected override void Start() => Apply();

    protected override void Update()
    {
        AdoptOutsideTurn();
        var input = runtime.Input;
        // looking around does not start from a drag over a menu
        if (input.GetMouseButton(1) && !EventSystem.IsPointerTakenByUi(runtime))
        {
            yaw += input.GetAxis("Mouse X") * lookSensitivity;
            // the pointer's y grows upwards, and a positive pitch looks down
            pitch = Math.Clamp(pitch - (input.GetAxis("Mouse Y") * lookSensitivity), -89f, 89f);
        }

        Apply();

        var heading = yaw * MathUtil.Deg2Rad;
        var forward = new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading));
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var move = Vector3.Zero;
        move += forward * input.GetAxis("Vertical");
        move += right * input.GetAxis("Horizontal");
        move += VectorMath.Up * ((input.GetKey(KeyCode.E) ? 1f : 0f) - (input.GetKey(KeyCode.Q) ? 1f : 0f));
        var fast = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        var step = speed * (fast ? fastMultiplier : 1f) * runtime.Clock.DeltaTime;
        var position = transform.position + (VectorMath.Normalize(move) * step);
        transform.position = KeepAboveGround(position);
    }

    private void Apply()
    {
        transform.rotation = Rotations.Euler(pitch, yaw, 0f);
        _applied = transform.rotation;
        _hasApplied = true;
    }

    /// <summary>Someone else turned the camera (a loaded save, a cut): fly on from that view instead of snapping back.</summary>
    private void AdoptOutsideTurn()
    {
        if (!_hasApplied || Rotations.Angle(transform.rotation, _applied) < 0.01f)
        {
            return;
        }

        var euler = transform.eulerAngles;
        yaw = euler.Y;
        pitch = Math.Clamp(euler.X > 180f ? euler.X - 360f : euler.X, -89f, 89f);
    }

    private Vector3 KeepAboveGround(Vector3 position)
    {
        foreach (var terrain in runtime.Services.Get<TerrainRegistry>().Active)
        {
            if (terrain.drawHeightmap && terrain.Covers(position))
            {
                var ground = terrain.GetPosition().Y + terrain.SampleHeight(position) + groundClearance;
                if (position.Y < ground)
                {
                    position.Y = ground;
                }
            }
        }

        return position;
    }
}
