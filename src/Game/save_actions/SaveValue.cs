/*
 * Saves one value under a key, in the plain form that MachineVariablesWrapper defines; a reference
 * to an object throws before anything is written.
 */
using Openfield.StateMachines;
using KestApi = Openfield.Kest.Kest;

namespace Openfield.Game.SaveActions;

[ActionCategory("Kest")]
[Help("Saves the value of a variable under a key.")]
public sealed class SaveValue : SettingsAction
{
    [Help("The key to save the value under.")]
    public StringParam key = "key";

    [Help("The variable whose value we want to save.")]
    public AnyParam value = AnyParam.None;

    public override void Enter()
    {
        var variable = value.Variable ?? ConstantOf(value);
        KestApi.Save<object?>(key.Value, MachineVariablesWrapper.ToStored(variable), GetSettings());
    }

    /// <summary>
    /// Wraps an unbound parameter's value in a temporary variable, since ToStored needs a
    /// variable's type to choose the stored form.
    /// </summary>
    private static Variable ConstantOf(AnyParam p)
    {
        var v = Variable.Create("(value)", p.Type);
        v.RawValue = p.Value;
        return v;
    }

    public override void OnReset()
    {
        key = "key";
        value = AnyParam.None;
    }
}
