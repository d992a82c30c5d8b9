namespace Openfield.Engine;

public enum NavMeshPathStatus
{
    /// <summary>The path reaches the destination.</summary>
    PathComplete = 0,

    /// <summary>The last destination asked for could not be reached; the path before it was kept.</summary>
    PathInvalid = 1,
}
