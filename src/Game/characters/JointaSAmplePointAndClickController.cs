using System.Numerics;
using Openfield.Engine;
using Openfield.Engine.UI;
using Openfield.Game.Ui;

namespace Openfield.Game.Characters;

/// <summary>
/// Walks the character to where the player clicks: a click is read in one frame and turned
/// into a destination the next, the spot gets a marker a unit above it, the agent's wish to
/// move becomes the animator's speed and direction, and the animation's root motion moves the
/// agent (the animation alone turns the character). The marker goes once the character has
/// arrived and 25 frames have passed since the click. A click on a menu does not walk, and a
/// click where no path leads shows "No way there" and changes nothing else.
/// </summary>
public sealed class JointaSAmplePointAndClickController : Component
{
    public const string NoWayNotice = "No way there";

    /// <summary>Frames after a destination before an arrival may take the marker away.</summary>
    public const int MarkerFrames = 25;

    /// <summary>The marker spawned where the player clicks.</summary>
    public TemplateRef? particle;

    public NavMeshAgent? agent;
    public Animator? animator;

    [ContentIgnore]
    public JointaSampleLocomotion? locomotion;

    /// <summary>The marker now in the scene.</summary>
    [ContentIgnore]
    public SceneObject? particleClone;

    public int destroyCountDown = MarkerFrames;
    public bool setDestinationInNextFrame;

    /// <summary>Agent speed set at each click.</summary>
    public float walkingSpeed = 1f;

    protected override void Start()
    {
        agent = GetComponent<NavMeshAgent>();
        if (agent is not null)
        {
            agent.updateRotation = false;
        }

        animator = GetComponent<Animator>();
        locomotion = animator is null ? null : new JointaSampleLocomotion(animator);
        particleClone = null;
    }

    protected override void Update()
    {
        if (animator is null)
        {
            animator = GetComponent<Animator>();
            if (animator is not null)
            {
                locomotion = new JointaSampleLocomotion(animator);
            }
        }

        if (destroyCountDown != 0)
        {
            destroyCountDown--;
        }

        if (setDestinationInNextFrame)
        {
            SetDestination();
            setDestinationInNextFrame = false;
        }

        // a click on a menu is the menu's
        if (Input.GetButtonDown("Fire1") && !EventSystem.IsPointerTakenByUi(runtime))
        {
            if (agent is not null)
            {
                agent.speed = walkingSpeed;
            }

            setDestinationInNextFrame = true;
        }

        SetupAgentLocomotion();
    }

    /// <summary>The agent moves at the speed the animation walks.</summary>
    protected override void OnAnimatorMove()
    {
        if (agent is null || animator is null)
        {
            return;
        }

        var dt = Time.deltaTime;
        agent.velocity = dt > 0f ? animator.deltaPosition / dt : Vector3.Zero;
        // the root rotation: where the animation has turned the body this frame
        transform.rotation = animator.rootRotation;
    }

    public void SetDestination()
    {
        destroyCountDown = MarkerFrames;
        if (Camera.main is not { } camera || !Physics.Raycast(camera.ScreenPointToRay(Input.mousePosition), out var hit))
        {
            return;
        }

        // tried before the marker: a spot no path leads to keeps the walk as it was
        if (agent is not null && !agent.SetDestination(hit.point))
        {
            NoticeBoard.Post(NoWayNotice);
            return;
        }

        if (Marker is { } old)
        {
            SceneObject.Destroy(old);
            particleClone = null;
        }

        // facing into the surface, its up as near to world forward as that allows
        var rotation = Rotations.LookRotation(-hit.normal, VectorMath.Forward);
        particleClone = particle?.Instantiate(hit.point + VectorMath.Up, rotation);
    }

    public void SetupAgentLocomotion()
    {
        if (AgentDone())
        {
            locomotion?.Do(0f, 0f);
            if (Marker is { } marker && destroyCountDown == 0)
            {
                SceneObject.Destroy(marker);
                particleClone = null;
            }

            return;
        }

        var wish = agent!.desiredVelocity;
        var speed = wish.Length();
        var local = Vector3.Transform(wish, Quaternion.Inverse(transform.rotation));
        // degrees, with the divisor the walk was tuned with
        var angle = MathF.Atan2(local.X, local.Z) * 180f / 3.14159f;
        locomotion?.Do(speed, angle);
    }

    /// <summary>Not computing a path and within the stopping distance; an agent that is missing has nowhere to go.</summary>
    public bool AgentDone() => agent is null || (!agent.pathPending && AgentStopping());

    public bool AgentStopping() => agent is not null && agent.remainingDistance <= agent.stoppingDistance;

    private SceneObject? Marker => particleClone is { destroyed: false, markedForDestroy: false } m ? m : null;
}
