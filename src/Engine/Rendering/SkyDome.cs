using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// What a sky asks the renderer to draw behind a skybox camera's world, in place of the plain
/// gradient: the air from horizon to zenith with a glow round the sun, the sun's and the moon's
/// discs (the moon lit from the sun's side), stars and a cloud layer. Directions point from the
/// viewer towards the body, in world space; sizes are diameters in degrees.
/// </summary>
public sealed record SkyDome
{
    public Color zenithColor { get; init; } = new(0.2f, 0.4f, 0.8f, 1f);
    public Color horizonColor { get; init; } = new(0.7f, 0.8f, 0.9f, 1f);

    /// <summary>Glow round the sun, strongest near the horizon; black for none.</summary>
    public Color glowColor { get; init; } = Color.black;

    /// <summary>How tight the glow is, 0 (all round the sky) to below 1 (a small spot).</summary>
    public float glowDirectionality { get; init; } = 0.7f;

    /// <summary>How much the sky is veiled by the fog colour, 0 to 1.</summary>
    public float fogginess { get; init; }

    public Vector3 sunDirection { get; init; } = VectorMath.Up;
    public Color sunColor { get; init; } = Color.white;
    public float sunSize { get; init; } = 1f;

    /// <summary>How sharply the disc darkens towards its rim; 0 is a flat disc.</summary>
    public float sunContrast { get; init; } = 1f;

    public Vector3 moonDirection { get; init; } = -VectorMath.Up;
    public Color moonColor { get; init; } = Color.white;
    public float moonSize { get; init; } = 1f;
    public float moonContrast { get; init; } = 1f;
    public Color haloColor { get; init; } = Color.black;

    /// <summary>How far the halo reaches from the moon's rim, in degrees.</summary>
    public float haloSize { get; init; } = 3f;

    /// <summary>0 hides the stars.</summary>
    public float starBrightness { get; init; }
    public float starSize { get; init; } = 1f;

    /// <summary>Turns a world direction into the star field's frame (the sky turning over the night).</summary>
    public Quaternion starRotation { get; init; } = Quaternion.Identity;

    public Color cloudColor { get; init; } = Color.white;

    /// <summary>0 hides the clouds.</summary>
    public float cloudOpacity { get; init; }
    public float cloudCoverage { get; init; } = 0.5f;
    public float cloudSharpness { get; init; } = 0.5f;

    /// <summary>Larger is bigger clouds.</summary>
    public float cloudSize { get; init; } = 2f;

    /// <summary>How much the clouds are shaded by their own thickness, 0 flat to 1.</summary>
    public float cloudColoring { get; init; } = 0.5f;

    /// <summary>How much the clouds darken the sky behind them, 0 to 1.</summary>
    public float cloudAttenuation { get; init; } = 0.5f;

    /// <summary>The glow of thin cloud edges near the sun.</summary>
    public float cloudScattering { get; init; } = 1f;

    /// <summary>Where the cloud pattern is, in pattern tiles; moving it is the wind.</summary>
    public Vector2 cloudOffset { get; init; }
}
