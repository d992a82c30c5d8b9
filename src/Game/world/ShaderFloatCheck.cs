namespace Openfield.Game.World;

/// <summary>A float value of a material and the shader keyword that goes with it.</summary>
public sealed class ShaderFloatCheck
{
    public string? m_floatValue;

    public string? m_shaderKeyWord;
}
