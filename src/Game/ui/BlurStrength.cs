using Openfield.Engine;

namespace Openfield.Game.Ui;

/// <summary>The blur slider's target: sliders call methods, and the blur's strength is a field.</summary>
public sealed class BlurStrength : Component
{
    public Menk_ManageBlur? blur;

    public void SetStrength(float value) => Wired.Need(blur, this, nameof(blur)).blurSize = value;
}
