namespace Openfield.Engine.Inspector;

/// <summary>Empty room the inspector leaves above the field, in pixels.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = true)]
public sealed class SpaceAttribute : Attribute
{
    public const float DefaultHeight = 8f;

    public readonly float height;

    public SpaceAttribute()
        : this(DefaultHeight)
    {
    }

    public SpaceAttribute(float height)
    {
        this.height = height;
    }
}
