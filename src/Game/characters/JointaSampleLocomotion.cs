using Openfield.Engine;

namespace Openfield.Game.Characters;

/// <summary>
/// Writes the walk's speed, turn and direction into the character's animator, damped by what
/// layer 0 is playing: speed at once while idle; the turn damped while walking or fading;
/// the direction all but held during turns on the spot and fades, so a turn plays out.
/// </summary>
public sealed class JointaSampleLocomotion
{
    public Animator m_Animator;
    public int m_SpeedId;
    public int m_AgularSpeedId;
    public int m_DirectionId;
    public float m_SpeedDampTime;
    public float m_AnguarSpeedDampTime;

    /// <summary>Seconds; the direction divided by it is the angular speed.</summary>
    public float m_DirectionResponseTime;

    /// <summary>A damping time so long that the value hardly moves.</summary>
    private const float Hold = 1000000f;

    public JointaSampleLocomotion(Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        m_SpeedDampTime = 0.1f;
        m_AnguarSpeedDampTime = 0.25f;
        m_DirectionResponseTime = 0.2f;
        m_Animator = animator;
        m_SpeedId = Animator.StringToHash("Speed");
        m_AgularSpeedId = Animator.StringToHash("AngularSpeed");
        m_DirectionId = Animator.StringToHash("Direction");
    }

    /// <summary>Speed in units per second; direction in degrees, 0 straight ahead, positive to the right.</summary>
    public void Do(float speed, float direction)
    {
        var state = m_Animator.GetCurrentAnimatorStateInfo(0);
        var inTransition = m_Animator.IsInTransition(0);
        var inIdle = state.IsName("Locomotion.Idle");
        var inTurn = state.IsName("Locomotion.TurnOnSpot") || state.IsName("Locomotion.PlantNTurnLeft") || state.IsName("Locomotion.PlantNTurnRight");
        var inWalkRun = state.IsName("Locomotion.WalkRun");

        var speedDampTime = inIdle ? 0f : m_SpeedDampTime;
        var angularSpeedDampTime = inTransition || inWalkRun ? m_AnguarSpeedDampTime : 0f;
        var directionDampTime = inTurn || inTransition ? Hold : 0f;

        var dt = Time.deltaTime;
        m_Animator.SetFloat(m_SpeedId, speed, speedDampTime, dt);
        m_Animator.SetFloat(m_AgularSpeedId, direction / m_DirectionResponseTime, angularSpeedDampTime, dt);
        m_Animator.SetFloat(m_DirectionId, direction, directionDampTime, dt);
    }
}
