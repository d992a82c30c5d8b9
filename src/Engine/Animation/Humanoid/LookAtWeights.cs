namespace Openfield.Engine;

/// <summary>
/// How the IK pass turns the body towards the look-at position: <paramref name="weight"/> scales
/// the whole turn, <paramref name="bodyWeight"/> the spine's share, <paramref name="headWeight"/>
/// the neck's and head's, <paramref name="eyesWeight"/> the eyes' (the generated body has no eye
/// bones, so it turns nothing), and <paramref name="clampWeight"/> limits the turn: 0 free, 0.5
/// at most 90 degrees, 1 no turn at all.
/// </summary>
public readonly record struct LookAtWeights(float weight, float bodyWeight, float headWeight, float eyesWeight, float clampWeight)
{
    public static LookAtWeights None => new(0f, 0f, 1f, 0f, 0.5f);
}
