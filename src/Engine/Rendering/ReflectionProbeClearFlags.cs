namespace Openfield.Engine;

/// <summary>What a reflection probe's picture starts from before the scene is drawn into it.</summary>
public enum ReflectionProbeClearFlags
{
    Skybox = 1,
    SolidColor = 2,
}
