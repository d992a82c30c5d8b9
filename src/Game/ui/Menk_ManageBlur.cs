using Openfield.Engine;
using Openfield.Engine.Inspector;

namespace Openfield.Game.Ui;

/// <summary>Keeps the blur material's "_Radius" at <see cref="blurSize"/>, so a settings slider bound to it acts at once.</summary>
public sealed class Menk_ManageBlur : Component
{
    public const string RadiusProperty = "_Radius";

    /// <summary>The blurred object; kept for the scenes, not used.</summary>
    [Header("VARIABLES")]
    public SceneObject? blurObject;
    public Material? blurMaterial;

    [Range(0f, 10f)]
    public float blurSize = 1f;

    protected override void Update() =>
        Wired.Need(blurMaterial, this, nameof(blurMaterial)).SetFloat(RadiusProperty, blurSize);
}
