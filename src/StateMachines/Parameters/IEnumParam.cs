namespace Openfield.StateMachines;

/// <summary>What the loader and the browser need of an enum parameter without knowing its type argument.</summary>
public interface IEnumParam
{
    Type EnumType { get; }
}
