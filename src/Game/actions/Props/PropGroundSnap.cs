using Openfield.Engine;
using Openfield.StateMachines;

namespace Openfield.Game.Actions;

/// <summary>
/// Puts a prop on the ground as soon as a terrain tile under it has loaded, then switches on
/// its state machines, so that motion actions take their start position from the ground and
/// not from wherever the scene file left the prop. Tiles stream in, so it keeps trying each
/// frame, and says so once when no ground has come after <see cref="maxWaitSeconds"/>.
/// </summary>
public sealed class PropGroundSnap : Component
{
    /// <summary>Height of the object's pivot above the ground.</summary>
    public float heightAboveGround;

    /// <summary>Switch on the object's state-machine runners once the prop is placed.</summary>
    public bool startMachines = true;

    public float maxWaitSeconds = 10f;

    private float _waited;
    private bool _warned;

    /// <summary>True once the prop stands on a terrain.</summary>
    public bool snapped { get; private set; }

    protected override void Start()
    {
        if (TrySnap())
        {
            Done();
        }
    }

    protected override void Update()
    {
        if (TrySnap())
        {
            Done();
            return;
        }

        _waited += runtime.Clock.UnscaledDeltaTime;
        if (_waited >= maxWaitSeconds && !_warned)
        {
            _warned = true;
            runtime.Log.Warning($"'{name}': no terrain under {transform.position} after {maxWaitSeconds} s; its machines wait for the ground");
        }
    }

    private bool TrySnap()
    {
        var position = transform.position;

        // the world map is a terrain too, but a hidden one
        foreach (var terrain in runtime.ActiveTerrains)
        {
            if (terrain.drawHeightmap && terrain.terrainData is not null && terrain.Covers(position))
            {
                position.Y = terrain.GetPosition().Y + terrain.SampleHeight(position) + heightAboveGround;
                transform.position = position;
                snapped = true;
                return true;
            }
        }

        return false;
    }

    private void Done()
    {
        enabled = false;
        if (startMachines)
        {
            foreach (var runner in gameObject.GetComponents<StateMachineRunner>())
            {
                runner.enabled = true;
            }
        }
    }
}
