namespace Openfield.Game.Ui;

/// <summary>Folds the field's section in the inspector by a bool field of the same component; changes nothing at run time.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class Zuv_FoldableAttribute(string foldVariable) : Attribute
{
    /// <summary>Name of the bool field that folds the section.</summary>
    public readonly string FoldVariable = foldVariable;
}
