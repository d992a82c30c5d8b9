using Openfield.StateMachines;
using KestApi = Openfield.Kest.Kest;

namespace Openfield.Game.SaveActions;

/// <summary>Loads a snapshot of variables (as the Save All action writes it) into this machine's variables and the global ones.</summary>
[ActionCategory("Kest")]
public sealed class LoadAll : SettingsAction
{
    [Help("The key we used to save the data we're loading.")]
    public StringParam key = "key";

    public BoolParam loadFsmVariables = true;

    public BoolParam loadGlobalVariables = true;

    public override void Enter()
    {
        var wrapper = KestApi.Load<MachineVariablesWrapper>(key.Value, GetSettings());
        wrapper.ApplyVariables(Machine, loadFsmVariables.Value, loadGlobalVariables.Value);
    }

    // the two flags are the designer's choice and survive a reset
    public override void OnReset() => key = "key";
}
