namespace Openfield.Engine;

/// <summary>What a named input of an image kernel holds.</summary>
public enum KernelInputKind
{
    Float = 0,
    Int = 1,
    Vector = 2,
    Texture = 3,
}
