using Openfield.Engine.Inspector;

namespace Openfield.Game.Ui;

/// <summary>
/// A coloured tab heading, with an optional icon, above the field; the engine's inspector reads
/// <see cref="HeaderText"/> as the field's heading. Changes nothing at run time.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class Zuv_TabAttribute : HeaderAttribute
{
    public readonly string HeaderText;
    public readonly float R;
    public readonly float G;
    public readonly float B;

    /// <summary>Name of a built-in editor icon, empty for none.</summary>
    public readonly string IconContent;

    /// <summary>Path of an icon under the resources folder, empty for none.</summary>
    public readonly string ResourcesIconPath;

    public readonly float IconSize;

    /// <summary>Name of the bool field that folds the tab, empty when it does not fold.</summary>
    public readonly string FoldVariable;

    public Zuv_TabAttribute(string headerText, float r = 0.5f, float g = 0.5f, float b = 1f, string iconContent = "", string resourcesIconPath = "", float iconSize = 24f, string foldVariable = "")
        : base(headerText)
    {
        HeaderText = headerText;
        R = r;
        G = g;
        B = b;
        IconContent = iconContent;
        ResourcesIconPath = resourcesIconPath;
        IconSize = iconSize;
        FoldVariable = foldVariable;
    }
}
