using Openfield.Engine;
using Openfield.Game.Packages.Sky;

namespace Openfield.Game.World;

/// <summary>
/// T steps the sky's time speed through <see cref="speeds"/> and round again (for showing a day
/// go by); Shift+T freezes the sky or lets it run again.
/// </summary>
public sealed class SkyTimeKeys : Component
{
    public KeyCode key = KeyCode.T;

    /// <summary>The speeds T steps through, from the first after the sky's own.</summary>
    public float[] speeds = [1f, 10f, 60f, 360f];

    public Halcy_Sky? sky;

    protected override void Update()
    {
        var input = runtime.Input;
        if (!input.GetKeyDown(key) || (sky ??= GetComponent<Halcy_Sky>() ?? SceneObject.FindObjectOfType<Halcy_Sky>()) is not { } target || speeds.Length == 0)
        {
            return;
        }

        if (input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift))
        {
            target.Frozen = !target.Frozen;
            runtime.Log.Info(target.Frozen ? "Sky frozen" : "Sky running");
            return;
        }

        var next = Array.FindIndex(speeds, s => s > target.TimeSpeed);
        target.TimeSpeed = speeds[next < 0 ? 0 : next];
        runtime.Log.Info(FormattableString.Invariant($"Sky time speed {target.TimeSpeed:0.##}x"));
    }
}
