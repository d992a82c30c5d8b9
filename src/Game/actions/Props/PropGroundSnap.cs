using System.Numerics;
using Openfield.Engine;
using Openfield.Engine.Inspector;
using Openfield.Game.Ui;
using Openfield.StateMachines;

namespace Openfield.Game.Actions;

/// <summary>
/// Puts a prop on the ground as soon as a terrain tile under it has loaded, then switches on
/// its state machines, so that motion actions take their start position from the ground and
/// not from wherever the scene file left the prop. Tiles stream in and are placed after they
/// load, so it keeps watching the ground under the prop: when the ground moves, the prop moves
/// with it and its machines start again from there. It says so once when no ground has come
/// after <see cref="maxWaitSeconds"/>.
/// </summary>
public sealed class PropGroundSnap : Component
{
    /// <summary>Height of the object's pivot above the ground.</summary>
    [Header("PLACEMENT")]
    [Tooltip("Height of the prop's pivot above the ground, taken when the prop is placed")]
    [Zuv_Suffix(0f, 100f, Zuv_SuffixAttribute.SuffixMode.FromMinToMax, " m")]
    public float heightAboveGround;

    /// <summary>Switch on the object's state-machine runners once the prop is placed.</summary>
    [Tooltip("Switch on the prop's state machines once it stands on the ground")]
    public bool startMachines = true;

    [Tooltip("How long to wait for a terrain under the prop before saying so")]
    [Zuv_Suffix(0f, 60f, Zuv_SuffixAttribute.SuffixMode.FromMinToMaxRounded, " s")]
    public float maxWaitSeconds = 10f;

    private const float Tolerance = 0.01f;

    private Vector2 _spot;
    private float _ground;
    private float _waited;
    private bool _warned;

    /// <summary>True once the prop stands on a terrain.</summary>
    public bool snapped { get; private set; }

    /// <summary>How often the prop was put on the ground (the first time, and each time the ground under it moved).</summary>
    public int placements { get; private set; }

    protected override void Awake()
    {
        // the spot is kept apart from the position, which the prop's own motion may change
        var p = transform.position;
        _spot = new Vector2(p.X, p.Z);
    }

    protected override void Start() => Follow();

    protected override void Update() => Follow();

    private void Follow()
    {
        if (Ground() is not { } ground)
        {
            if (!snapped)
            {
                Wait();
            }

            return;
        }

        if (snapped && MathF.Abs(ground - _ground) < Tolerance)
        {
            return;
        }

        var runners = startMachines ? sceneObject.GetComponents<StateMachineRunner>() : [];

        // leave the active states first, so motion starts again from the new place
        if (snapped)
        {
            foreach (var runner in runners)
            {
                runner.enabled = false;
            }
        }

        _ground = ground;
        transform.position = new Vector3(_spot.X, ground + heightAboveGround, _spot.Y);
        snapped = true;
        placements++;
        foreach (var runner in runners)
        {
            runner.enabled = true;
        }
    }

    /// <summary>The height of the drawn ground under the prop's spot; none while no tile there has loaded.</summary>
    private float? Ground()
    {
        var at = new Vector3(_spot.X, 0f, _spot.Y);

        // the world map is a terrain too, but a hidden one
        foreach (var terrain in runtime.Services.Get<TerrainRegistry>().Active)
        {
            if (terrain.drawHeightmap && terrain.terrainData is not null && terrain.Covers(at))
            {
                return terrain.GetPosition().Y + terrain.SampleHeight(at);
            }
        }

        return null;
    }

    private void Wait()
    {
        _waited += runtime.Clock.UnscaledDeltaTime;
        if (_waited >= maxWaitSeconds && !_warned)
        {
            _warned = true;
            runtime.Log.Warning($"'{name}': no terrain under {transform.position} after {maxWaitSeconds} s; its machines wait for the ground");
        }
    }
}
