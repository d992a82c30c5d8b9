namespace Openfield.Engine.UI;

public enum ScaleMode
{
    /// <summary>A fixed <see cref="CanvasScaler.scaleFactor"/> whatever the screen.</summary>
    ConstantPixelSize = 0,

    /// <summary>Scaled so the reference resolution fits the screen, matched by width, height or between.</summary>
    ScaleWithScreenSize = 1,
}
