using System.Numerics;
using Openfield.Engine;

namespace Openfield.Engine.Tests.Navigation;

/// <summary>The character collider: moves keep the feet on the ground and the capsule out of solid colliders; disabled, it neither moves nor is hit.</summary>
public sealed class NavCharacterControllerTests : IDisposable
{
    private readonly NavRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>A body 2 high and 1 wide whose position is at its feet.</summary>
    private CharacterController Body(Vector3 feet)
    {
        var body = _rig.Host.Create("Body", feet).AddComponent<CharacterController>();
        body.center = new Vector3(0f, 1f, 0f);
        return body;
    }

    /// <summary>Moves by a step each frame for a number of frames.</summary>
    private void Walk(CharacterController body, Vector3 step, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            body.Move(step);
            _rig.Step();
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(10f)]
    [InlineData(-10f)]
    [InlineData(30f)]
    public void Walking_over_flat_or_sloping_ground_keeps_the_feet_on_it(float degrees)
    {
        var ramp = _rig.Ramp(Vector3.Zero, degrees);
        var body = Body(new Vector3(4f, 10f + (4f * MathF.Tan(degrees * MathF.PI / 180f)), 16f));

        Walk(body, new Vector3(0.05f, 0f, 0f), 200);

        var p = body.transform.position;
        Assert.Equal(14f, p.X, 3);
        Assert.Equal(ramp.SampleHeight(p), p.Y, 2);
        Assert.True(body.isGrounded);
        Assert.Equal(CollisionFlags.Below, body.collisionFlags);
    }

    [Fact]
    public void Ground_steeper_than_the_slope_limit_is_not_climbed()
    {
        _rig.Ground(Vector3.Zero, height: (x, _) => x < 16f ? 10f : 10f + ((x - 16f) * 2f));
        var body = Body(new Vector3(12f, 10f, 16f));
        body.slopeLimit = 45f;

        Walk(body, new Vector3(0.05f, 0f, 0f), 200);

        var p = body.transform.position;
        Assert.InRange(p.X, 15.5f, 16.6f);
        Assert.True(p.Y < 11.3f, $"it climbed to {p.Y}");
        Assert.True((body.collisionFlags & CollisionFlags.Sides) != 0);
    }

    [Theory]
    [InlineData(0.1f, true)] // a step: walked onto
    [InlineData(1f, false)] // a crate: walked against
    public void A_box_lower_than_the_step_offset_is_stepped_onto_and_a_higher_one_stops_the_body(float height, bool onTop)
    {
        _rig.Ground(Vector3.Zero);
        _rig.Box(new Vector3(20f, 10f + (height * 0.5f), 16f), new Vector3(4f, height, 8f));
        var body = Body(new Vector3(12f, 10f, 16f));

        Walk(body, new Vector3(0.05f, 0f, 0f), 160);

        var p = body.transform.position;
        if (onTop)
        {
            Assert.Equal(20f, p.X, 3);
            Assert.Equal(10f + height, p.Y, 2);
        }
        else
        {
            // the capsule's radius from the crate's face at x 18
            Assert.Equal(17.5f, p.X, 1);
            Assert.Equal(10f, p.Y, 2);
            Assert.True((body.collisionFlags & CollisionFlags.Sides) != 0);
        }
    }

    [Fact]
    public void Walked_at_a_crate_aslant_it_slides_along_the_face()
    {
        _rig.Ground(Vector3.Zero);
        _rig.Box(new Vector3(20f, 11f, 16f), new Vector3(4f, 2f, 30f));
        var body = Body(new Vector3(12f, 10f, 8f));

        Walk(body, new Vector3(0.05f, 0f, 0.05f), 200);

        var p = body.transform.position;
        Assert.Equal(17.5f, p.X, 1);
        Assert.Equal(18f, p.Z, 1);
    }

    [Fact]
    public void With_no_ground_under_it_the_body_keeps_its_height_and_with_ground_it_lands()
    {
        var body = Body(new Vector3(100f, 50f, 100f));
        body.Move(new Vector3(0.1f, -1f, 0f));
        Assert.Equal(new Vector3(100.1f, 50f, 100f), body.transform.position);
        Assert.False(body.isGrounded);

        // the tile opens under it: a fall short of the ground is a fall, one past it lands
        _rig.Ground(new Vector3(90f, 0f, 90f));
        body.Move(new Vector3(0f, -30f, 0f));
        Assert.Equal(20f, body.transform.position.Y, 3);
        Assert.False(body.isGrounded);
        body.Move(new Vector3(0f, -30f, 0f));
        Assert.Equal(10f, body.transform.position.Y, 3);
        Assert.True(body.isGrounded);
    }

    [Fact]
    public void Disabled_it_does_not_move_and_queries_pass_through_it()
    {
        _rig.Ground(Vector3.Zero);
        var body = Body(new Vector3(16f, 10f, 16f));
        _rig.Step();
        var ray = new Ray(new Vector3(10f, 11f, 16f), Vector3.UnitX);
        Assert.True(Physics.Raycast(ray, out var hit, 20f));
        Assert.Same(body, hit.collider);

        // the bookmarks find it and turn it off while they put the player somewhere
        Assert.Same(body, SceneObject.FindObjectOfType<CharacterController>());
        body.enabled = false;
        Assert.Equal(CollisionFlags.None, body.Move(new Vector3(1f, 0f, 0f)));
        Assert.Equal(new Vector3(16f, 10f, 16f), body.transform.position);
        Assert.False(Physics.Raycast(ray, 20f));
    }
}
