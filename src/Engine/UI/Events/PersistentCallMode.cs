namespace Openfield.Engine.UI;

/// <summary>What a bound call passes to its method.</summary>
public enum PersistentCallMode
{
    /// <summary>Nothing: the method takes no argument.</summary>
    Void = 0,

    /// <summary>The argument written in the scene, of the method's own type.</summary>
    Constant = 1,

    /// <summary>The value the event carries (a slider's value, a picked colour).</summary>
    Dynamic = 2,
}
