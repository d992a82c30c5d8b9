using Openfield.Engine;

namespace Openfield.Game.Ui;

/// <summary>A notice shown each time the state machine on <see cref="machineObject"/> enters <see cref="state"/>.</summary>
public sealed class NoticeWatch
{
    /// <summary>The object whose state-machine runner is watched.</summary>
    public SceneObject? machineObject;

    public string state = "";

    public string text = "";

    /// <summary>How long it shows; 0 takes the board's time.</summary>
    public float seconds;
}
