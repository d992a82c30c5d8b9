using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// A small particle emitter: particles leave the object's position in a cone around its up
/// axis, fall with gravity, blend from <see cref="startColor"/> to <see cref="endColor"/> and
/// die after their lifetime. Emitted by <see cref="Emit"/> and, while playing, at
/// <see cref="emissionRate"/> per second. Simulated in its per-frame update, in world space;
/// the desktop renderer draws each particle as a small quad facing the camera.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>Downward acceleration at a gravity modifier of 1, in units per second squared.</summary>
    public const float Gravity = 9.81f;

    private readonly List<Particle> _particles = [];
    private float _emitDebt;

    /// <summary>Start emitting at <see cref="emissionRate"/> when the component starts.</summary>
    public bool playOnAwake = true;

    /// <summary>Particles per second while playing; 0 emits only through <see cref="Emit"/>.</summary>
    public float emissionRate = 10f;

    public float startLifetime = 5f;

    public float startSpeed = 5f;

    public float startSize = 1f;

    public Color startColor = Color.white;

    /// <summary>The colour at the end of a particle's life; clear white fades particles out.</summary>
    public Color endColor = new(1f, 1f, 1f, 0f);

    /// <summary>Multiplies <see cref="Gravity"/>; 0 lets particles fly straight.</summary>
    public float gravityModifier;

    /// <summary>Half-angle in degrees of the cone around the object's up axis that particles leave in; 0 is a straight jet.</summary>
    public float spreadAngle = 25f;

    /// <summary>Particles beyond this many are not emitted.</summary>
    public int maxParticles = 1000;

    public bool isPlaying { get; private set; }

    public int particleCount => _particles.Count;

    /// <summary>The live particles, oldest first.</summary>
    public IReadOnlyList<Particle> particles => _particles;

    public void Play() => isPlaying = true;

    /// <summary>Stops emitting; live particles run out their lives.</summary>
    public void Stop()
    {
        isPlaying = false;
        _emitDebt = 0f;
    }

    public void Clear() => _particles.Clear();

    /// <summary>Emits <paramref name="count"/> particles at once (fewer when <see cref="maxParticles"/> is reached).</summary>
    public void Emit(int count)
    {
        var room = System.Math.Max(maxParticles, 0) - _particles.Count;
        count = System.Math.Min(count, room);
        if (count <= 0)
        {
            return;
        }

        var origin = transform.position;
        var rotation = transform.rotation;
        var random = runtime.Random;
        var cosSpread = MathF.Cos(System.Math.Clamp(spreadAngle, 0f, 180f) * (MathF.PI / 180f));
        for (var i = 0; i < count; i++)
        {
            // uniform over the cone's cap: cos of the polar angle uniform in [cos spread, 1]
            var cosTheta = 1f - (random.Value * (1f - cosSpread));
            var sinTheta = MathF.Sqrt(MathF.Max(0f, 1f - (cosTheta * cosTheta)));
            var phi = random.Value * MathF.Tau;
            var local = new Vector3(sinTheta * MathF.Cos(phi), cosTheta, sinTheta * MathF.Sin(phi));
            _particles.Add(new Particle
            {
                position = origin,
                velocity = Vector3.Transform(local, rotation) * startSpeed,
                remainingLifetime = startLifetime,
                startLifetime = startLifetime,
                size = startSize,
                color = startColor,
            });
        }
    }

    /// <summary>Moves every particle on by <paramref name="seconds"/> and removes those whose life is over; then emits at the rate while playing.</summary>
    public void Simulate(float seconds)
    {
        if (seconds <= 0f)
        {
            return;
        }

        var fall = new Vector3(0f, -Gravity * gravityModifier * seconds, 0f);
        var write = 0;
        for (var read = 0; read < _particles.Count; read++)
        {
            var p = _particles[read];
            p.remainingLifetime -= seconds;
            if (p.remainingLifetime <= 0f)
            {
                continue;
            }

            p.velocity += fall;
            p.position += p.velocity * seconds;
            p.color = Color.Lerp(startColor, endColor, p.NormalizedAge);
            _particles[write++] = p;
        }

        _particles.RemoveRange(write, _particles.Count - write);

        if (isPlaying && emissionRate > 0f)
        {
            _emitDebt += emissionRate * seconds;
            var whole = (int)_emitDebt;
            _emitDebt -= whole;
            Emit(whole);
        }
    }

    /// <summary>Starts playing when <see cref="playOnAwake"/> is set.</summary>
    protected override void Start()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    /// <summary>Advances the particles by the frame time.</summary>
    protected override void Update() => Simulate(runtime.Clock.DeltaTime);
}
