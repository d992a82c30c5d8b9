using Openfield.Engine;

namespace Openfield.Game.Packages.Avatar;

/// <summary>
/// The avatar's 29 shape values and what each does to the body. A value runs from 0 to 1 with
/// 0.5 the average body; values outside that range keep going the same way, within what the
/// body allows.
/// </summary>
public static class AvatarShape
{
    public const float Neutral = 0.5f;

    /// <summary>Every shape value's name, in the avatar's order.</summary>
    public static readonly string[] Names =
    [
        "headWidth", "belly", "cheekSize", "chinSize", "foreheadSize", "foreheadPosition", "lipsSize", "mouthSize",
        "eyeSize", "eyeRotation", "jawsSize", "jawsPosition", "noseWidth", "nosePosition", "noseFlatten", "earsSize",
        "earsRotation", "armWidth", "forearmWidth", "upperMuscle", "lowerMuscle", "upperWeight", "lowerWeight", "waist",
        "gluteusSize", "breastSize", "breastCleavage", "legsSize", "height",
    ];

    /// <summary>The body the values describe.</summary>
    public static HumanoidShape ToShape(IReadOnlyList<float> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Count != Names.Length)
        {
            throw new ArgumentException($"expected {Names.Length} shape values, got {values.Count}", nameof(values));
        }

        // how far from the average, -1 to 1 over the sliders' usual range
        float D(int i) => (values[i] - Neutral) * 2f;
        float Factor(int i, float reach) => 1f + (D(i) * reach);
        var belly = D(1);
        return new HumanoidShape
        {
            headWidth = Factor(0, 0.18f),
            belly = belly < 0f ? 1f + (belly * 0.6f) : 1f + (belly * 0.8f),
            cheekSize = Factor(2, 0.5f),
            chinSize = Factor(3, 0.4f),
            foreheadSize = Factor(4, 0.35f),
            foreheadPosition = D(5),
            lipThickness = Factor(6, 0.6f),
            mouthWidth = Factor(7, 0.3f),
            eyeSize = Factor(8, 0.25f),
            eyeTilt = D(9),
            jawWidth = Factor(10, 0.25f),
            jawPosition = D(11),
            noseWidth = Factor(12, 0.4f),
            nosePosition = D(13),
            noseLength = Factor(14, -0.6f),
            earSize = Factor(15, 0.4f),
            earAngle = D(16),
            armThickness = Factor(17, 0.3f),
            forearmThickness = Factor(18, 0.3f),
            upperMuscle = Factor(19, 0.4f),
            lowerMuscle = Factor(20, 0.4f),
            upperWeight = Factor(21, 0.4f),
            lowerWeight = Factor(22, 0.4f),
            waist = Factor(23, 0.3f),
            gluteus = Factor(24, 0.4f),
            breast = MathF.Max(D(25), 0f) * 1.2f,
            breastSpacing = Factor(26, -0.4f),
            legLength = Factor(27, 0.15f),
            height = HumanSkeleton.ReferenceHeight * Factor(28, 0.15f),
        };
    }
}
