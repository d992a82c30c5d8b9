/*
 * Names three points within a frame: before updates, at animation, after late updates.
 */
namespace Openfield.Engine;

public enum FramePhase
{
    BeforeUpdate,
    Animation,
    AfterLateUpdate,
}
