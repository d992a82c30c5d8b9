using System.Numerics;

namespace Openfield.Engine;

/// <summary>One live particle of a <see cref="ParticleSystem"/>, in world space.</summary>
public struct Particle
{
    public Vector3 position;

    /// <summary>World units per second.</summary>
    public Vector3 velocity;

    /// <summary>Seconds left; the particle is gone when it reaches 0.</summary>
    public float remainingLifetime;

    /// <summary>The lifetime it was emitted with, in seconds.</summary>
    public float startLifetime;

    /// <summary>Width and height of its quad, in world units.</summary>
    public float size;

    public Color color;

    /// <summary>0 when emitted, 1 at the end of its life.</summary>
    public readonly float NormalizedAge => startLifetime <= 0f ? 1f : 1f - (remainingLifetime / startLifetime);
}
