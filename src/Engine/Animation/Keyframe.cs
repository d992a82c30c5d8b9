namespace Openfield.Engine;

/// <summary>
/// One key of a clip curve: a time in seconds and the value there, one number per channel of
/// the animated member. Tangents (value change per second, per channel) shape smooth curves;
/// left out, they are flat at the ends and follow the neighbours in between.
/// </summary>
public sealed class Keyframe
{
    public float time;

    public float[] value = [];

    public float[]? inTangent;

    public float[]? outTangent;

    public Keyframe()
    {
    }

    public Keyframe(float time, params float[] value)
    {
        this.time = time;
        this.value = value;
    }
}
