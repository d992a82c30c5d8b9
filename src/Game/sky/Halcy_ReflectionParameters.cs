/*
 * Holds the settings of the sky's reflection probe as plain data: whether there is one, what it
 * renders, and how finely and how often.
 */
using Openfield.Engine;
using Openfield.Engine.Inspector;

namespace Openfield.Game.Sky;

/// <summary>The sky's reflection probe.</summary>
public sealed class Halcy_ReflectionParameters
{
    /// <summary>
    /// Starts at None, so a reflection has to be chosen explicitly.
    /// </summary>
    [Tooltip("Reflection probe mode.")]
    public Halcy_ReflectionType Mode = Halcy_ReflectionType.None;

    [Tooltip("Clear flags to use for the reflection.")]
    public ReflectionProbeClearFlags ClearFlags = ReflectionProbeClearFlags.Skybox;

    /// <summary>
    /// The one setting without an initializer; it starts as LayerMask's default value.
    /// </summary>
    [Tooltip("Layers to include in the reflection.")]
    public LayerMask CullingMask;

    [Tooltip("Time slicing behaviour to spread out rendering cost over multiple frames.")]
    public ReflectionProbeTimeSlicingMode TimeSlicing = ReflectionProbeTimeSlicingMode.AllFacesAtOnce;

    [Tooltip("Resolution of the reflection bake.")]
    [Halcy_Range(16f, 2048f)]
    public int Resolution = 128;

    /// <summary>
    /// Code can still store a negative interval, as the minimum binds only the inspector.
    /// </summary>
    [Tooltip("Refresh interval of the reflection cubemap in seconds.")]
    [Halcy_Min(0f)]
    public float UpdateInterval = 1f;
}
