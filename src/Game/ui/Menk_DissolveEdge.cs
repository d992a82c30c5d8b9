/*
 * Each Update moves dissolveValue by one step toward the end that fadingOut selects, then writes
 * it to the material. Reaching that end flips fadingOut and sets playedOnce, which stops the
 * movement until playedOnce is cleared.
 */
using Openfield.Engine;
using Openfield.Engine.Inspector;

namespace Openfield.Game.Ui;

/// <summary>
/// Dissolves an object in or out through the material's "_Progress" over
/// <see cref="animationSpeed"/> seconds, then deactivates it, in both directions.
/// </summary>
public sealed class Menk_DissolveEdge : Component
{
    public const string ProgressProperty = "_Progress";

    [Header("VARIABLES")]
    public SceneObject? dissolveObject;
    public Material? dissolveMaterial;

    [Range(0f, 1f)]
    public float dissolveValue = 1f;

    /// <summary>Seconds one run lasts.</summary>
    [Range(0.1f, 100f)]
    public float animationSpeed = 5f;

    [Header("SETTINGS")]
    public bool fadingOut;
    public bool playedOnce;

    protected override void Start()
    {
        playedOnce = false;
        dissolveValue = fadingOut ? 1f : 0f;
    }

    protected override void Update()
    {
        // With animationSpeed 5, a 0.02-second frame gives a step of 0.004, so a run takes about
        // 250 frames.
        var step = runtime.Clock.DeltaTime / animationSpeed;
        if (fadingOut && !playedOnce)
        {
            dissolveValue -= step;
            if (dissolveValue <= 0f)
            {
                fadingOut = false;
                // Without this, the flipped fadingOut would let the next block start the opposite
                // run in the same frame.
                playedOnce = true;
                Wired.Need(dissolveObject, this, nameof(dissolveObject)).SetActive(false);
            }
        }

        if (!fadingOut && !playedOnce)
        {
            dissolveValue += step;
            if (dissolveValue >= 1f)
            {
                fadingOut = true;
                playedOnce = true;
                Wired.Need(dissolveObject, this, nameof(dissolveObject)).SetActive(false);
            }
        }

        // Runs after the end too; the last step can leave the value slightly outside 0 to 1.
        Wired.Need(dissolveMaterial, this, nameof(dissolveMaterial)).SetFloat(ProgressProperty, dissolveValue);
    }
}
