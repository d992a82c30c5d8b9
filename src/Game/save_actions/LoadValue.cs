/*
 * Loads the value under a key and converts it to the target's type before assigning it, so a value
 * that does not fit throws and leaves the target unchanged.
 */
using Openfield.StateMachines;
using KestApi = Openfield.Kest.Kest;

namespace Openfield.Game.SaveActions;

[ActionCategory("Kest")]
[Help("Loads the value saved under a key into a variable, read as that variable's type.")]
public sealed class LoadValue : SettingsAction
{
    [Help("The key we used to save the value we're loading.")]
    public StringParam key = "key";

    [Output]
    [Help("The variable we want to load the value into.")]
    public AnyParam value = AnyParam.None;

    public override void Enter()
    {
        var stored = KestApi.Load<object?>(key.Value, GetSettings());
        // A parameter with no bound variable gets a temporary one, because FromStored takes its
        // target type from a variable.
        var variable = value.Variable ?? Variable.Create("(value)", value.Type);
        value.Value = MachineVariablesWrapper.FromStored(variable, stored, $"the value under '{key.Value}'");
    }

    public override void OnReset()
    {
        key = "key";
        value = AnyParam.None;
    }
}
