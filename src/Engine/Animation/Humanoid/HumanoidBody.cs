using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// A generated person: the bones of a <see cref="HumanSkeleton"/> under this object, posed each
/// frame by the state of the <see cref="Animator"/> on it (given the locomotion controller when it
/// has none), and a smooth skinned body drawn by a mesh renderer on the child "Body Mesh". The
/// shape and colours are fields; <see cref="Rebuild"/> applies a changed shape, a changed colour
/// shows by itself. The body faces +z with its soles on the object's origin.
/// </summary>
public sealed class HumanoidBody : Component
{
    public const string MeshObjectName = "Body Mesh";

    public HumanoidShape shape = new();

    /// <summary>Whether the body gets a mesh at all (bones alone are enough for crowds that are not drawn).</summary>
    public bool buildMesh = true;

    /// <summary>Edge of the cells the body's surface is sampled on, in metres at 1.75 m tall; the head gets half.</summary>
    public float meshDetail = 0.022f;

    /// <summary>
    /// A rebuild fits the mesh first built to the new shape (quick enough for a slider drag)
    /// instead of building it again from the body's solids.
    /// </summary>
    public bool reshapeMesh = true;

    /// <summary>Give an animator without a controller the humanoid locomotion controller.</summary>
    public bool useLocomotionController = true;

    public Color skinColor = new(0.86f, 0.67f, 0.55f);

    public Color shirtColor = new(0.23f, 0.42f, 0.64f);

    public Color trousersColor = new(0.19f, 0.21f, 0.26f);

    public Color shoesColor = new(0.17f, 0.12f, 0.09f);

    public Color hairColor = new(0.22f, 0.14f, 0.08f);

    public Color eyeColor = new(0.3f, 0.2f, 0.12f);

    private readonly HumanoidPoser _poser = new();
    private readonly Color[] _palette = new Color[HumanBodyMesh.Covers];
    private Animator? _animator;
    private HumanoidSkin? _skin;
    private SceneObject? _meshObject;
    private bool _meshDirty = true;
    private float _skinDetail;

    // a first mesh being built on a worker thread, and the detail it was started with
    private Task<HumanBodyMesh>? _pending;
    private float _pendingDetail;

    /// <summary>The bones; made when the component comes to life.</summary>
    public HumanSkeleton? skeleton { get; private set; }

    /// <summary>
    /// The skinned mesh; none until the first frame that draws it (a few frames later when the
    /// runtime builds first meshes in the background), or when <see cref="buildMesh"/> is off.
    /// </summary>
    public Mesh? mesh => _skin?.Mesh;

    public SceneObject? meshObject => _meshObject;

    /// <summary>How many times the shape was applied (by <see cref="Rebuild"/>).</summary>
    public int rebuildCount { get; private set; }

    /// <summary>Where the walk cycle is, 0 to 1 from the left heel's strike.</summary>
    public float gaitPhase => _poser.GaitPhase;

    /// <summary>How far the pose lowered the hips to keep the lower foot on the ground.</summary>
    public float hipsDrop => _poser.HipsDrop;

    /// <summary>Applies the current <see cref="shape"/>: the bones move, the mesh is made again.</summary>
    public void Rebuild()
    {
        if (skeleton is null)
        {
            return;
        }

        skeleton.Reshape(shape);
        rebuildCount++;
        _meshDirty = true;
        // without a mesh to fit yet, the first one is built where the runtime builds first meshes
        if (buildMesh && !BuildsFirstInBackground())
        {
            BuildMesh(reshapeMesh);
        }
    }

    protected override void Awake()
    {
        skeleton = new HumanSkeleton(shape);
        skeleton.Attach(transform);
    }

    protected override void OnEnable() => Hook();

    protected override void OnDisable()
    {
        if (_animator is not null)
        {
            _animator.PoseEvaluated -= OnPose;
            _animator = null;
        }
    }

    protected override void Start() => Hook();

    protected override void LateUpdate()
    {
        // an animator added after the body is found here, in time for the next frame's pose
        if (_animator is null || _animator.destroyed)
        {
            Hook();
        }

        if (skeleton is null || !buildMesh)
        {
            return;
        }

        if (BuildsFirstInBackground())
        {
            TakeFirstMesh();
        }
        else if (_meshDirty || _skin is null)
        {
            BuildMesh(reshapeMesh);
        }

        if (_skin is null || _meshObject is null)
        {
            return;
        }

        if (PaletteChanged())
        {
            _skin.Paint(_palette);
        }

        _skin.Deform(skeleton, _meshObject.transform);
    }

    private void Hook()
    {
        var animator = GetComponent<Animator>();
        if (ReferenceEquals(animator, _animator))
        {
            return;
        }

        if (_animator is not null)
        {
            _animator.PoseEvaluated -= OnPose;
        }

        _animator = animator;
        if (animator is null)
        {
            return;
        }

        if (animator.controller is null && useLocomotionController)
        {
            animator.controller = HumanoidLocomotion.Of(runtime).controller;
        }

        animator.PoseEvaluated += OnPose;
    }

    private void OnPose(Animator animator, float dt)
    {
        if (skeleton is not null && isActiveAndEnabled)
        {
            _poser.Pose(skeleton, animator, dt);
        }
    }

    private bool BuildsFirstInBackground() => _skin is null && HumanoidBuilds.InBackground(runtime);

    /// <summary>Starts the first mesh's build on a worker thread, or puts it on the body once done.</summary>
    private void TakeFirstMesh()
    {
        if (_pending is null)
        {
            // the build reads a skeleton of its own, so the posed one is free to move meanwhile
            var rest = new HumanSkeleton(skeleton!.Shape);
            var detail = meshDetail;
            var reshape = reshapeMesh;
            _meshDirty = false;
            _pendingDetail = detail;
            _pending = Task.Run(() => reshape ? HumanBodyMesh.BuildToReshape(rest, detail) : HumanBodyMesh.Build(rest, detail));
            return;
        }

        if (!_pending.IsCompleted)
        {
            return;
        }

        var built = _pending;
        _pending = null;
        // a shape or detail changed while it was built: build again from the body as it is now
        if (_meshDirty || _pendingDetail != meshDetail)
        {
            return;
        }

        // complete: looked at above
#pragma warning disable RS0030
        PutMesh(built.Result);
#pragma warning restore RS0030
        _skinDetail = _pendingDetail;
    }

    private void BuildMesh(bool reshape)
    {
        _meshDirty = false;
        // the mesh's detail decides its topology, so a changed detail builds it again
        var bind = !reshape ? HumanBodyMesh.Build(skeleton!, meshDetail)
            : _skin is { } skin && _skinDetail == meshDetail ? skin.Bind.Reshape(skeleton!)
            : HumanBodyMesh.BuildToReshape(skeleton!, meshDetail);
        _skinDetail = meshDetail;
        PutMesh(bind);
    }

    private void PutMesh(HumanBodyMesh bind)
    {
        if (_meshObject is null || _meshObject.destroyed)
        {
            _meshObject = transform.Find(MeshObjectName)?.sceneObject;
            if (_meshObject is null)
            {
                _meshObject = runtime.CreateObject(MeshObjectName, sceneObject.scene);
                _meshObject.layer = sceneObject.layer;
                _meshObject.transform.SetParent(transform, worldPositionStays: false);
            }
        }

        var renderer = _meshObject.GetComponent<MeshRenderer>() ?? _meshObject.AddComponent<MeshRenderer>();
        var mesh = renderer.mesh ?? new Mesh();
        mesh.name = $"{sceneObject.name} body";
        renderer.mesh = mesh;
        _skin = new HumanoidSkin(bind, mesh);
        PaletteChanged();
        _skin.Paint(_palette);
        _skin.Deform(skeleton!, _meshObject.transform);
    }

    /// <summary>Reads the colour fields into the palette; true when any differs from before.</summary>
    private bool PaletteChanged()
    {
        var lips = Color.Lerp(skinColor, new Color(0.72f, 0.36f, 0.36f), 0.55f);
        Span<Color> now =
        [
            skinColor, shirtColor, trousersColor, shoesColor, hairColor, lips,
            new Color(0.94f, 0.93f, 0.9f), eyeColor, new Color(0.04f, 0.03f, 0.03f),
        ];
        var changed = false;
        for (var i = 0; i < _palette.Length; i++)
        {
            if (_palette[i] != now[i])
            {
                _palette[i] = now[i];
                changed = true;
            }
        }

        return changed;
    }

    /// <summary>The rest position of a bone in world space, for placing things on the body.</summary>
    public Vector3 RestPoint(HumanBodyBones bone) => skeleton is null ? transform.position : transform.TransformPoint(skeleton.RestPosition(bone));
}
