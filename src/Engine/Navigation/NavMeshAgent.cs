using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// Walks its object along paths over the runtime's walkable grids (<see cref="NavWorld"/>).
/// Each frame it steers towards the next corner of its path (<see cref="desiredVelocity"/>) and
/// moves at its <see cref="velocity"/>: its own, which turns towards the desired one at
/// <see cref="acceleration"/>, or one set from outside for the frame (a walk animation's root
/// motion). Moves keep to walkable cells and to the ground's height, through the object's
/// <see cref="CharacterController"/> when it has an enabled one. An agent whose object was put
/// somewhere else from outside (a loaded save, a bookmark) forgets its path.
/// </summary>
public sealed class NavMeshAgent : Component
{
    /// <summary>Top speed along a path, units per second.</summary>
    public float speed = 3.5f;

    /// <summary>Degrees per second the agent turns towards where it moves, when <see cref="updateRotation"/> is on.</summary>
    public float angularSpeed = 120f;

    /// <summary>How fast its own velocity changes, units per second per second.</summary>
    public float acceleration = 8f;

    /// <summary>Within this distance of the destination the agent has arrived.</summary>
    public float stoppingDistance;

    /// <summary>Slow down before the destination rather than run into it at full speed.</summary>
    public bool autoBraking = true;

    /// <summary>Whether the agent moves its object; off, it only plans and steers.</summary>
    public bool updatePosition = true;

    /// <summary>Whether the agent turns its object to face where it moves.</summary>
    public bool updateRotation = true;

    /// <summary>Height of the object's position above the ground.</summary>
    public float baseOffset;

    /// <summary>A move from outside longer than this between two frames counts as a jump elsewhere.</summary>
    private const float OutsideMove = 1f;

    /// <summary>A corner this close counts as passed.</summary>
    private const float CornerReach = 0.25f;

    private readonly List<Vector3> _corners = [];
    private int _next;
    private bool _hasPath;
    private bool _arrived;
    private Vector3 _destination;
    private bool _hasDestination;
    private Vector3? _pending;
    private Vector3 _velocity;
    private bool _velocitySet;
    private Vector3 _lastPosition;

    /// <summary>Where the agent is going. Setting it asks for a path, found at the agent's next step (<see cref="pathPending"/> until then).</summary>
    public Vector3 destination
    {
        get => _pending ?? (_hasDestination ? _destination : transform.position);
        set => _pending = value;
    }

    /// <summary>A path is being waited for.</summary>
    public bool pathPending => _pending is not null;

    public bool hasPath => _hasPath;

    public NavMeshPathStatus pathStatus { get; private set; } = NavMeshPathStatus.PathComplete;

    /// <summary>No moving along the path while true; a velocity set from outside still moves it.</summary>
    public bool isStopped { get; set; }

    /// <summary>Distance left along the path on the ground plane; 0 without a path and once arrived.</summary>
    public float remainingDistance
    {
        get
        {
            if (!_hasPath || _arrived)
            {
                return 0f;
            }

            var here = transform.position;
            var total = 0f;
            var from = here;
            for (var i = _next; i < _corners.Count; i++)
            {
                total += Flat(_corners[i] - from).Length();
                from = _corners[i];
            }

            return total;
        }
    }

    /// <summary>The velocity the agent would like, towards the next corner at <see cref="speed"/> (slower near the end); zero without a path, stopped or arrived.</summary>
    public Vector3 desiredVelocity
    {
        get
        {
            if (!_hasPath || _arrived || isStopped || _next >= _corners.Count)
            {
                return Vector3.Zero;
            }

            var towards = Flat(_corners[_next] - transform.position);
            var wish = speed;
            if (autoBraking && acceleration > 0f)
            {
                // the speed from which braking at the agent's acceleration stops it at the end
                var left = remainingDistance - stoppingDistance;
                wish = MathF.Min(wish, MathF.Sqrt(2f * acceleration * MathF.Max(left, 0f)));
            }

            return VectorMath.Normalize(towards) * wish;
        }
    }

    /// <summary>The agent's current velocity. Set from outside, it moves the agent by that much at its next step instead of its own steering.</summary>
    public Vector3 velocity
    {
        get => _velocity;
        set
        {
            _velocity = value;
            _velocitySet = true;
        }
    }

    /// <summary>The corner the agent heads for; its own position without a path.</summary>
    public Vector3 steeringTarget => _hasPath && _next < _corners.Count ? _corners[_next] : transform.position;

    /// <summary>The path's corners, from where it started to the destination.</summary>
    public IReadOnlyList<Vector3> corners => _corners;

    /// <summary>Whether the ground under the agent is on a walkable cell.</summary>
    public bool isOnNavMesh => NavWorld.Of(runtime).CellAt(transform.position) == NavCell.Walkable;

    /// <summary>
    /// Finds a path to target now. When there is none the agent keeps its destination and path
    /// as they were (<see cref="pathStatus"/> says so) and the result is false.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        _pending = null;
        var found = new List<Vector3>();
        if (!NavWorld.Of(runtime).FindPath(transform.position, target, found))
        {
            pathStatus = NavMeshPathStatus.PathInvalid;
            return false;
        }

        _corners.Clear();
        _corners.AddRange(found);
        _next = _corners.Count > 1 ? 1 : 0;
        _hasPath = true;
        _arrived = false;
        _destination = target;
        _hasDestination = true;
        pathStatus = NavMeshPathStatus.PathComplete;
        Advance();
        return true;
    }

    /// <summary>Drops the path: the agent stands where it is.</summary>
    public void ResetPath()
    {
        _pending = null;
        _corners.Clear();
        _next = 0;
        _hasPath = false;
        _arrived = false;
    }

    /// <summary>Puts the agent somewhere else at once; the path goes. False when no open terrain is there.</summary>
    public bool Warp(Vector3 position)
    {
        if (!NavWorld.Of(runtime).TryGetGround(position, out var ground))
        {
            return false;
        }

        ResetPath();
        transform.position = new Vector3(position.X, ground + baseOffset, position.Z);
        _lastPosition = transform.position;
        _velocity = Vector3.Zero;
        return true;
    }

    protected override void OnEnable()
    {
        NavWorld.Of(runtime);
        _lastPosition = transform.position;
    }

    protected override void Update()
    {
        var here = transform.position;
        if (Flat(here - _lastPosition).Length() > OutsideMove)
        {
            ResetPath();
            _velocity = Vector3.Zero;
        }

        if (_pending is { } target)
        {
            SetDestination(target);
        }

        Advance();
        Step(runtime.Clock.DeltaTime);
        Advance();
        _lastPosition = transform.position;
    }

    /// <summary>Passes corners that are close, or that a straight walkable line lets it skip; latches arrival.</summary>
    private void Advance()
    {
        if (!_hasPath || _arrived)
        {
            return;
        }

        var here = transform.position;
        var world = NavWorld.Of(runtime);
        while (_next < _corners.Count - 1 && (Flat(_corners[_next] - here).Length() <= CornerReach || world.LineOfSight(here, _corners[_next + 1])))
        {
            _next++;
        }

        if (remainingDistance <= stoppingDistance + 1e-3f)
        {
            _arrived = true;
        }
    }

    private void Step(float dt)
    {
        var own = !_velocitySet;
        if (own)
        {
            _velocity = VectorMath.MoveTowards(_velocity, desiredVelocity, acceleration * dt);
        }

        _velocitySet = false;
        if (dt <= 0f)
        {
            return;
        }

        var motion = Flat(_velocity) * dt;
        if (own && _hasPath && !_arrived && _next == _corners.Count - 1)
        {
            // its own steering ends the path on the spot instead of stepping past it
            var left = MathF.Max(remainingDistance - stoppingDistance, 0f);
            var length = motion.Length();
            if (length > left)
            {
                motion *= left / length;
            }
        }
        if (updatePosition && motion.LengthSquared() > 0f)
        {
            Move(motion);
        }

        if (updateRotation)
        {
            var facing = Flat(_velocity);
            if (facing.LengthSquared() > 0.01f)
            {
                transform.rotation = Rotations.RotateTowards(transform.rotation, Rotations.LookRotation(facing), angularSpeed * dt);
            }
        }
    }

    /// <summary>Moves by a step on the ground plane, sliding along what is not walkable, to the ground's height.</summary>
    private void Move(Vector3 motion)
    {
        var world = NavWorld.Of(runtime);
        var here = transform.position;
        var target = here + motion;
        // a body on walkable ground stays on it; one that is off it may walk back on
        if (world.CellAt(here) == NavCell.Walkable && world.CellAt(target) != NavCell.Walkable)
        {
            var alongX = here + new Vector3(motion.X, 0f, 0f);
            var alongZ = here + new Vector3(0f, 0f, motion.Z);
            target = world.CellAt(alongX) == NavCell.Walkable && motion.X != 0f ? alongX
                : world.CellAt(alongZ) == NavCell.Walkable && motion.Z != 0f ? alongZ
                : here;
        }

        var height = world.TryGetGround(target, out var ground) ? ground + baseOffset : here.Y;
        if (GetComponent<CharacterController>() is { isActiveAndEnabled: true } body)
        {
            body.Move(new Vector3(target.X - here.X, height - here.Y, target.Z - here.Z));
        }
        else
        {
            transform.position = new Vector3(target.X, height, target.Z);
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
