/*
 * Takes a snapshot of the chosen variable sets on entry and saves it as one object under one key,
 * so the variables are stored together, not under keys of their own.
 */
using Openfield.StateMachines;
using KestApi = Openfield.Kest.Kest;

namespace Openfield.Game.SaveActions;

/// <summary>Writes a snapshot of the machine's variables (and the global ones) under one key: what Load All reads back.</summary>
[ActionCategory("Kest")]
[Help("Saves all of this state machine's variables, and the global variables, under a key, to be loaded with the Load All action.")]
public sealed class SaveAll : SettingsAction
{
    [Help("The key to save the variables under.")]
    public StringParam key = "key";

    public BoolParam saveFsmVariables = true;

    public BoolParam saveGlobalVariables = true;

    [Help("Variables to leave out, such as those holding passwords or keys.")]
    public ArrayParam skipVariables = new(VariableType.String);

    public override void Enter()
    {
        // The skipped names apply to both sets, and OfType drops null entries. A global that
        // shares its name with a saved machine variable is left out.
        var wrapper = MachineVariablesWrapper.From(Machine, saveFsmVariables.Value, saveGlobalVariables.Value, skipVariables.Values.OfType<string>());
        KestApi.Save(key.Value, wrapper, GetSettings());
    }

    /// <summary>
    /// The two save flags are not touched here, so they keep their values.
    /// </summary>
    public override void OnReset()
    {
        key = "key";
        skipVariables = new ArrayParam(VariableType.String);
    }
}
