using Openfield.Engine;
using Openfield.Engine.UI;

namespace Openfield.Game.Ui;

/// <summary>
/// Draws an image with the material a menu effect drives (the dissolve's or the blur's), so the
/// component that sets "_Progress" or "_Radius" and the picture that shows it share one material.
/// </summary>
public sealed class EffectMaterial : Component
{
    public Image? image;
    public Menk_DissolveEdge? dissolve;
    public Menk_ManageBlur? blur;

    protected override void Awake()
    {
        var material = dissolve?.dissolveMaterial ?? blur?.blurMaterial
            ?? throw new InvalidOperationException($"{this}: neither a dissolve nor a blur with a material is set");
        Wired.Need(image, this, nameof(image)).material = material;
    }
}
