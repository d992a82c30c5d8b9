/*
 * Drives a free-flying camera by feeding keys and pointer positions into the host's input and
 * stepping frames, then compares its position, yaw and pitch. Camera places it 100 up, sets the
 * angles and runs one frame, so a test's own input begins on a settled view. The last two tests
 * cover what overrides the keys: a rotation written from outside, which the controller takes over,
 * and the ground, which stops the descent.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Tests.Support;
using Openfield.Game.World;

namespace Openfield.Game.Tests.World;

public class FlyCameraControllerTests
{
    private static FlyCameraController Camera(WorldHost host, float yaw = 0f, float pitch = 0f)
    {
        var fly = host.Create("Camera", new Vector3(0f, 100f, 0f)).AddComponent<FlyCameraController>();
        fly.yaw = yaw;
        fly.pitch = pitch;
        host.Step();
        return fly;
    }

    [Theory]
    [InlineData(KeyCode.W, 0f, 0f, 0f, 0f, 12f)]
    [InlineData(KeyCode.S, 0f, 0f, 0f, 0f, -12f)]
    [InlineData(KeyCode.W, 90f, 45f, 12f, 0f, 0f)] // level along the heading, whatever the pitch
    [InlineData(KeyCode.D, 0f, 30f, 12f, 0f, 0f)]
    [InlineData(KeyCode.A, 90f, 0f, 0f, 0f, 12f)]
    [InlineData(KeyCode.E, 0f, 0f, 0f, 12f, 0f)]
    [InlineData(KeyCode.Q, 0f, 0f, 0f, -12f, 0f)]
    public void Keys_move_it_at_its_speed(KeyCode key, float yaw, float pitch, float dx, float dy, float dz)
    {
        using var host = new WorldHost();
        var fly = Camera(host, yaw, pitch);
        // At 60 units a second, ten frames of 0.02 s cover 12 units, which is the length of each
        // expected move.
        fly.speed = 60f;
        host.Runtime.Input.HoldKey(key);
        host.Step(10); // 0.2 s

        var moved = fly.transform.position - new Vector3(0f, 100f, 0f);
        Assert.True(Vector3.Distance(new Vector3(dx, dy, dz), moved) < 1e-3f, $"moved {moved}");
    }

    [Fact]
    public void Shift_multiplies_the_speed()
    {
        using var host = new WorldHost();
        var fly = Camera(host);
        host.Runtime.Input.HoldKey(KeyCode.W);
        host.Runtime.Input.HoldKey(KeyCode.LeftShift);
        host.Step(10);
        // Height is unchanged, so Shift alters the pace and not the direction. The speed is left
        // at its default here, and 60 x 5 x 0.2 gives 60 units.
        Assert.Equal(100f, fly.transform.position.Y);
        Assert.Equal(60f * 5f * 0.2f, fly.transform.position.Z, 3);
    }

    [Fact]
    public void The_mouse_turns_it_only_while_the_right_button_is_held()
    {
        using var host = new WorldHost();
        var fly = Camera(host, 10f, 20f);
        var input = host.Runtime.Input;
        input.SetMousePosition(new Vector2(100f, 100f));
        host.Step();
        // Moves the pointer with the button up, which must turn nothing; nor may this movement be
        // added once the button goes down.
        input.SetMousePosition(new Vector2(200f, 150f));
        host.Step();
        Assert.Equal((10f, 20f), (fly.yaw, fly.pitch));

        input.HoldKey(KeyCode.Mouse1);
        input.SetMousePosition(new Vector2(300f, 200f)); // 100 right, 50 up: axes 10 and 5
        host.Step();

        // Each unit of the mouse axes turns three degrees: 10 gives 30 of yaw and 5 gives 15 of
        // pitch.
        Assert.Equal(10f + 30f, fly.yaw, 3);
        Assert.Equal(20f - 15f, fly.pitch, 3); // pointer up looks up
        // The absolute value is taken because a quaternion and its negative describe the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(Rotations.Euler(5f, 40f, 0f), fly.transform.rotation)) > 0.9999f);
    }

    [Fact]
    public void A_view_set_from_outside_is_kept_and_flown_on_from()
    {
        using var host = new WorldHost();
        var fly = Camera(host, 10f, 20f);
        // a loaded save puts the camera back with its own view
        fly.transform.rotation = Rotations.Euler(30f, 200f, 0f);
        host.Runtime.Input.HoldKey(KeyCode.W);
        host.Step(10);

        Assert.True(MathF.Abs(Quaternion.Dot(Rotations.Euler(30f, 200f, 0f), fly.transform.rotation)) > 0.9999f);
        Assert.Equal(200f, fly.yaw, 2);
        Assert.Equal(30f, fly.pitch, 2);
        // At 200 degrees the sine is about -0.34 and the cosine -0.94, so 12 units of flight are
        // roughly -4.1 in x and -11.3 in z.
        var heading = 200f * MathUtil.Deg2Rad;
        var moved = fly.transform.position - new Vector3(0f, 100f, 0f);
        Assert.True(Vector3.Distance(new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading)) * 12f, moved) < 1e-2f, $"moved {moved}");
    }

    [Fact]
    public void It_stays_above_the_ground_it_flies_over()
    {
        using var host = new WorldHost();
        var ground = host.Create("Ground", new Vector3(-50f, 0f, -50f)).AddComponent<Terrain>();
        var data = new TerrainData { size = new Vector3(100f, 200f, 100f) };
        // Heights are fractions of the terrain's vertical size: 0.5 of 200 puts the ground at 100.
        Array.Fill(data.heights, 0.5f);
        ground.terrainData = data;
        var fly = Camera(host);
        fly.groundClearance = 2f;
        host.Runtime.Input.HoldKey(KeyCode.Q);
        // One second of Q would sink the camera 60 units; it rests at ground 100 plus clearance 2
        // instead.
        host.Step(50);

        Assert.Equal(102f, fly.transform.position.Y, 3);
    }
}
