/*
 * Polls one key each frame and sends an event in the frame it goes down. It never calls Finish, so
 * it can send again on later presses while the state stays active.
 */
using Openfield.Engine;
using Openfield.Game.Packages.Touch;
using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

[ActionCategory("Input")]
[Help("Sends an event when a key goes down. Stays active while the state does.")]
public sealed class KestKeyDown : StateAction
{
    [Help("The key to watch.")]
    public KeyCode key = KeyCode.None;

    [Help("The event to send when the key goes down.")]
    public EventParam sendEvent = EventParam.Empty;

    public override void Reset()
    {
        key = KeyCode.None;
        sendEvent = EventParam.Empty;
    }

    public override void OnUpdate()
    {
        // With no key chosen the input is not queried at all; ErrorCheck reports that case in the
        // editor.
        if (key != KeyCode.None && TouchInput.GetKeyDown(key))
        {
            SendEvent(sendEvent);
        }
    }

    public override string ErrorCheck() => key == KeyCode.None ? "Choose a key." : "";
}
