using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

/// <summary>
/// Base of the save actions. On entering its state the action does its work in <see cref="Enter"/>
/// and finishes, also when the work fails: a failure goes to <see cref="HandleError"/>, which leaves
/// the text in <see cref="errorMessage"/> and then sends <see cref="errorEvent"/>, or, without one,
/// writes the text as an error line in the machine's log.
/// </summary>
public abstract class ActionBase : StateAction
{
    [Help("This event is triggered if an error occurs.")]
    public EventParam errorEvent = EventParam.Empty;

    [Output]
    [Help("If an error occurs, the error message will be stored in this variable.")]
    public StringParam errorMessage = new("");

    /// <summary>The action's work, run once when its state is entered.</summary>
    public abstract void Enter();

    /// <summary>The action's own parameter defaults.</summary>
    public abstract void OnReset();

    public override void OnEnter()
    {
        try
        {
            Enter();
        }
        catch (Exception e)
        {
            HandleError(e.ToString());
        }

        Finish();
    }

    /// <summary>A held file or spreadsheet parameter left none has nothing to work on.</summary>
    public override string ErrorCheck() => this is IHeldObjectAction { Held.IsNone: true } held ? held.NoneMessage : "";

    public override void Reset()
    {
        if (this is IHeldObjectAction held)
        {
            held.Held = ObjectParam.None;
        }

        errorEvent = EventParam.Empty;
        errorMessage = new StringParam("");
        OnReset();
    }

    /// <summary>The message first goes into <see cref="errorMessage"/>, so the state the error event leads to can read it.</summary>
    public void HandleError(string msg)
    {
        errorMessage.Value = msg;
        if (!errorEvent.IsEmpty)
        {
            SendEvent(errorEvent);
        }
        else
        {
            Log.Error(msg);
        }
    }
}
