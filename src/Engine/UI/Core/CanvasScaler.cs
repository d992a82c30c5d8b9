using System.Numerics;

namespace Openfield.Engine.UI;

/// <summary>
/// Scales a canvas for the screen it is on. With <see cref="ScaleMode.ScaleWithScreenSize"/> the
/// factor is the screen's width over the reference width (match 0), its height over the
/// reference height (match 1), or in between, blended in log space so that halving one side and
/// doubling the other cancel out.
/// </summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode uiScaleMode = ScaleMode.ConstantPixelSize;
    public float scaleFactor = 1f;
    public Vector2 referenceResolution = new(800f, 600f);
    public float matchWidthOrHeight;

    // the blend costs two logarithms and a power; the answer is kept while its inputs hold
    private (Vector2 Screen, ScaleMode Mode, float Factor, Vector2 Reference, float Match, float Scale)? _last;

    public float ScaleFor(Vector2 screen)
    {
        if (_last is { } last && last.Screen == screen && last.Mode == uiScaleMode && last.Factor.Equals(scaleFactor) && last.Reference == referenceResolution && last.Match.Equals(matchWidthOrHeight))
        {
            return last.Scale;
        }

        var scale = Compute(screen);
        _last = (screen, uiScaleMode, scaleFactor, referenceResolution, matchWidthOrHeight, scale);
        return scale;
    }

    private float Compute(Vector2 screen)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize || referenceResolution.X <= 0f || referenceResolution.Y <= 0f || screen.X <= 0f || screen.Y <= 0f)
        {
            return scaleFactor > 0f ? scaleFactor : 1f;
        }

        var logWidth = MathF.Log2(screen.X / referenceResolution.X);
        var logHeight = MathF.Log2(screen.Y / referenceResolution.Y);
        var match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logWidth + ((logHeight - logWidth) * match));
    }
}
