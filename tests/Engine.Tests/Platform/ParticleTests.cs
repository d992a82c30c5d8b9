/*
 * Checks how a ParticleSystem emits, moves, colours, ages and removes its particles, and that a
 * scene file can configure it. Emitter builds a system that does not play by itself, so a test
 * knows its exact particles from its Emit calls; host.Step then advances them by one fixed frame
 * time. Most timed tests use a frame of 0.25 s, which binary floats hold exactly, so lifetimes and
 * colours can be compared without a tolerance.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.Engine.Tests.Platform;

public class ParticleTests
{
    /// <summary>
    /// Runs setup after playOnAwake is cleared, so a test that wants continuous emission can switch
    /// it back on. The position (1, 2, 3) is off the origin, so particles that ignored the
    /// emitter's place would be noticed.
    /// </summary>
    private static ParticleSystem Emitter(TestHost host, Action<ParticleSystem>? setup = null)
    {
        var ps = host.Create("sparks", new Vector3(1f, 2f, 3f)).AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        setup?.Invoke(ps);
        return ps;
    }

    [Fact]
    public void Emit_adds_particles_at_the_emitter_with_the_start_values()
    {
        using var host = new TestHost();
        var ps = Emitter(host, p =>
        {
            p.startLifetime = 2f;
            p.startSize = 0.25f;
            p.startColor = Color.red;
            p.startSpeed = 4f;
        });

        ps.Emit(5);

        Assert.Equal(5, ps.particleCount);
        // No step has run, so position and lifetime are still the start values. Only the length of
        // the velocity is checked, because its direction depends on the spread.
        Assert.All(ps.particles, p =>
        {
            Assert.Equal(new Vector3(1f, 2f, 3f), p.position);
            Assert.Equal(2f, p.remainingLifetime);
            Assert.Equal(0.25f, p.size);
            Assert.Equal(Color.red, p.color);
            Assert.Equal(4f, p.velocity.Length(), 4);
        });
    }

    /// <summary>
    /// Zero and negative requests add nothing, and a request over the limit is cut down rather than
    /// refused: 25 asked with a limit of 10 leaves 10.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    [InlineData(7, 7)]
    [InlineData(25, 10)]
    public void Emit_stops_at_the_most_particles_allowed(int asked, int alive)
    {
        using var host = new TestHost();
        var ps = Emitter(host, p => p.maxParticles = 10);

        ps.Emit(asked);

        Assert.Equal(alive, ps.particleCount);
    }

    [Fact]
    public void Particles_die_when_their_lifetime_has_run_out()
    {
        using var host = new TestHost(frameTime: 0.25f);
        var ps = Emitter(host, p => p.startLifetime = 1f);
        ps.Emit(3);

        // Three frames use up 0.75 of the 1 s lifetime, leaving exactly 0.25.
        host.Step(3);
        Assert.Equal(3, ps.particleCount);
        Assert.All(ps.particles, p => Assert.Equal(0.25f, p.remainingLifetime));

        // The next frame brings the first three to exactly zero, which must count as dead, while
        // the new particle goes from 1 to 0.75 and is the only one left.
        ps.Emit(1);
        host.Step();
        var survivor = Assert.Single(ps.particles);
        Assert.Equal(0.75f, survivor.remainingLifetime);
    }

    [Fact]
    public void Particles_fly_along_the_emitter_up_axis_and_fall_with_gravity()
    {
        using var host = new TestHost(frameTime: 0.25f);
        var ps = Emitter(host, p =>
        {
            // With no spread the direction is exactly the emitter's up axis, so velocity and
            // position can be predicted.
            p.spreadAngle = 0f;
            p.startSpeed = 2f;
            p.gravityModifier = 1f;
            p.startLifetime = 10f;
        });
        // tipped over onto +x: up (0,1,0) turned by -90 about z points along +x
        ps.transform.rotation = Rotations.Euler(0f, 0f, -90f);
        ps.Emit(1);

        host.Step(2);

        var p = Assert.Single(ps.particles);
        var g = ParticleSystem.Gravity;
        // each step first adds g dt to the velocity, then moves by it: y falls by g dt² (1 + 2)
        Assert.True(VectorMath.Approximately(new Vector3(2f, -g * 0.5f, 0f), p.velocity), p.velocity.ToString());
        // Two frames last 0.5 s, so x advances by 2 × 0.5 = 1. 0.0625 is the squared frame time,
        // which makes the fall 0.1875 g; moving before adding gravity would give only 0.0625 g.
        var expected = new Vector3(1f, 2f, 3f) + new Vector3(2f * 0.5f, -g * 0.0625f * (1f + 2f), 0f);
        Assert.True(Vector3.Distance(expected, p.position) < 1e-4f, $"{p.position} should be {expected}");
    }

    [Fact]
    public void A_cone_spread_keeps_every_direction_within_its_angle_and_the_speed_given()
    {
        using var host = new TestHost();
        var ps = Emitter(host, p =>
        {
            p.spreadAngle = 30f;
            p.startSpeed = 3f;
        });

        ps.Emit(200);

        Assert.All(ps.particles, p =>
        {
            Assert.Equal(3f, p.velocity.Length(), 3);
            // The extra 0.01 degrees absorbs rounding for directions on the edge of the cone.
            Assert.InRange(VectorMath.Angle(VectorMath.Up, p.velocity), 0f, 30.01f);
        });
        // Without this, a system that ignored the spread and shot everything straight up would
        // pass the range check.
        Assert.Contains(ps.particles, p => VectorMath.Angle(VectorMath.Up, p.velocity) > 15f);
    }

    [Fact]
    public void Colours_blend_from_start_to_end_over_a_particle_life()
    {
        using var host = new TestHost(frameTime: 0.25f);
        var ps = Emitter(host, p =>
        {
            p.startLifetime = 1f;
            p.startColor = new Color(1f, 0f, 0f, 1f);
            p.endColor = new Color(0f, 0f, 1f, 0f);
        });
        ps.Emit(1);

        // Two frames are half of the 1 s life, so each channel lies midway between start and end,
        // alpha included: 1 to 0 gives 0.5.
        host.Step(2);

        Assert.Equal(new Color(0.5f, 0f, 0.5f, 0.5f), ps.particles[0].color);
    }

    [Fact]
    public void While_playing_it_emits_at_its_rate_carrying_fractions_over_and_stops_when_stopped()
    {
        using var host = new TestHost(frameTime: 0.25f);
        var ps = Emitter(host, p =>
        {
            p.playOnAwake = true;
            p.emissionRate = 10f;
            p.startLifetime = 100f;
        });

        // A rate of 10 per second is 2.5 particles per frame. Four frames reach 10 only if the
        // halves are carried over; dropping them would give 8.
        host.Step(4);
        Assert.True(ps.isPlaying);
        Assert.Equal(10, ps.particleCount);

        // Stopping ends emission but leaves living particles alone; the 100 s lifetime keeps
        // natural deaths out of the count. Clear is what removes them.
        ps.Stop();
        host.Step(4);
        Assert.Equal(10, ps.particleCount);

        ps.Clear();
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void A_disabled_system_holds_its_particles_still()
    {
        using var host = new TestHost(frameTime: 0.25f);
        var ps = Emitter(host, p => p.startLifetime = 1f);
        ps.Emit(2);
        ps.enabled = false;

        // Eight frames are 2 s, twice the lifetime, so the particles would be gone if a disabled
        // system still aged them.
        host.Step(8);

        Assert.Equal(2, ps.particleCount);
        Assert.Equal(1f, ps.particles[0].remainingLifetime);
    }

    [Fact]
    public void A_particle_system_is_set_up_from_a_scene_file_by_its_field_names()
    {
        using var host = new TestHost();
        Directory.CreateDirectory(Path.Combine(host.ContentRoot, "scenes"));
        File.WriteAllText(Path.Combine(host.ContentRoot, "scenes", "Sparks.json"), """
            { "version": 1, "objects": [ { "id": "s", "name": "Sparks", "components": [ { "type": "ParticleSystem", "fields": {
              "playOnAwake": false, "startLifetime": 0.5, "startColor": "#FF0000", "gravityModifier": 2, "maxParticles": 3 } } ] } ] }
            """);

        // The scene's objects can be found straight after this call, before any step, so the file
        // has to be written first.
        host.Runtime.Scenes.LoadSceneNow("scenes/Sparks.json");
        var ps = SceneObject.Find("Sparks")!.GetComponent<ParticleSystem>()!;
        host.Step();
        // Five are asked for, but the file's maxParticles of 3 caps them, which shows that the
        // field reached the system.
        ps.Emit(5);

        Assert.Empty(host.Errors);
        Assert.False(ps.isPlaying);
        Assert.Equal(3, ps.particleCount);
        Assert.Equal(0.5f, ps.particles[0].startLifetime);
        Assert.Equal(Color.red, ps.particles[0].color);
    }
}
