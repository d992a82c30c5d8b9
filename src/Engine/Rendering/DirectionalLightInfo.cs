using System.Numerics;

namespace Openfield.Engine;

/// <summary>One directional light as the lit shader takes it: the way its light travels and its colour times its intensity.</summary>
public readonly record struct DirectionalLightInfo(Vector3 Direction, Vector3 Color)
{
    /// <summary>How bright it is to the eye (the colour's luminance).</summary>
    public float Brightness => (0.2126f * Color.X) + (0.7152f * Color.Y) + (0.0722f * Color.Z);
}
