namespace Openfield.Engine;

/// <summary>
/// The proportions a generated humanoid is built from. <see cref="height"/> is in metres; the
/// other sizes are factors (1: an average adult), and the offsets run from -1 to 1 (0: average).
/// The skeleton takes the height, the legs, the shoulders and the hips from it; the skin takes
/// everything.
/// </summary>
public sealed class HumanoidShape
{
    /// <summary>Sole to crown, in metres.</summary>
    public float height = 1.75f;

    /// <summary>The legs' share of the height; the torso and head shrink to make room.</summary>
    public float legLength = 1f;

    public float headWidth = 1f;

    public float foreheadSize = 1f;

    /// <summary>-1 slopes the forehead back, 1 pushes it forward.</summary>
    public float foreheadPosition;

    public float cheekSize = 1f;

    public float chinSize = 1f;

    public float jawWidth = 1f;

    /// <summary>-1 sets the jaw back, 1 forward.</summary>
    public float jawPosition;

    public float noseWidth = 1f;

    /// <summary>-1 lower on the face, 1 higher.</summary>
    public float nosePosition;

    /// <summary>How far the nose stands out; small values flatten it.</summary>
    public float noseLength = 1f;

    public float earSize = 1f;

    /// <summary>-1 ears flat against the head, 1 standing out.</summary>
    public float earAngle;

    public float eyeSize = 1f;

    /// <summary>-1 outer corners down, 1 up.</summary>
    public float eyeTilt;

    public float lipThickness = 1f;

    public float mouthWidth = 1f;

    public float armThickness = 1f;

    public float forearmThickness = 1f;

    /// <summary>Shoulders, chest and arms.</summary>
    public float upperMuscle = 1f;

    /// <summary>Thighs and calves.</summary>
    public float lowerMuscle = 1f;

    /// <summary>Fat over the chest and waist.</summary>
    public float upperWeight = 1f;

    /// <summary>Fat over the hips and thighs.</summary>
    public float lowerWeight = 1f;

    public float waist = 1f;

    public float belly = 1f;

    public float gluteus = 1f;

    /// <summary>0: a flat chest.</summary>
    public float breast;

    /// <summary>Distance between the breasts; above 1 further apart.</summary>
    public float breastSpacing = 1f;

    public HumanoidShape Clone() => (HumanoidShape)MemberwiseClone();

    /// <summary>True when every value is the same.</summary>
    public bool SameAs(HumanoidShape other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (var f in typeof(HumanoidShape).GetFields())
        {
            if (!Equals(f.GetValue(this), f.GetValue(other)))
            {
                return false;
            }
        }

        return true;
    }
}
