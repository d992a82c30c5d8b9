using Openfield.Engine.Inspector;

namespace Openfield.Game.Sky;

/// <summary>The least value the inspector lets a designer enter in the field; not enforced at run time.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class Halcy_MinAttribute : PropertyAttribute
{
    public readonly float min;

    public Halcy_MinAttribute(float min)
    {
        this.min = min;
    }
}
