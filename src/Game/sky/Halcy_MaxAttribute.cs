using Openfield.Engine.Inspector;

namespace Openfield.Game.Sky;

/// <summary>The greatest value the inspector lets a designer enter in the field; not enforced at run time.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class Halcy_MaxAttribute : PropertyAttribute
{
    public readonly float max;

    public Halcy_MaxAttribute(float max)
    {
        this.max = max;
    }
}
