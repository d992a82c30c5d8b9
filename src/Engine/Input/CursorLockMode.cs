namespace Openfield.Engine;

public enum CursorLockMode
{
    /// <summary>The pointer moves freely.</summary>
    None = 0,

    /// <summary>The pointer is held at the centre of the window; motion still reaches the mouse axes.</summary>
    Locked = 1,

    /// <summary>The pointer stays inside the window.</summary>
    Confined = 2,
}
