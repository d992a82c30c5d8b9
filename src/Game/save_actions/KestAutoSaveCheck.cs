using Openfield.Kest.AutoSave;
using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

/// <summary>
/// The auto-save actions have no error path; placed after one of them, this reports what the
/// manager's last save or load failed with through the error convention, so a flow never shows
/// success for an auto save that did not happen.
/// </summary>
[ActionCategory("Kest")]
[Help("Sends the error event, with the error message, when Auto Save's last Save or Load failed.")]
public sealed class KestAutoSaveCheck : ActionBase
{
    public override void Enter()
    {
        var manager = SceneObject().GetComponent<KestAutoSaveManager>();
        if (manager is { lastError.Length: > 0 })
        {
            throw new InvalidOperationException(manager.lastError);
        }
    }

    public override void OnReset()
    {
    }

    private static Openfield.Engine.SceneObject SceneObject() =>
        Openfield.Engine.SceneObject.Find(KestAutoSaveManager.ObjectName)
        ?? throw new InvalidOperationException($"There is no scene object named '{KestAutoSaveManager.ObjectName}'.");
}
