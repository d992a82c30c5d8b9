using System.Numerics;
using Openfield.Engine;
using Openfield.Game.World;

namespace Openfield.Game.Characters;

/// <summary>
/// The player's character as the world generator puts it into the World scene: a simple body
/// (a capsule with a visor to show where it faces) that walks where the player clicks, carries
/// the tile requester and is followed by the camera; a boulder beside it to walk round; the
/// walk's animator controller and the click marker, which the generator writes beside the scene.
/// </summary>
public static class PlayerRig
{
    public const string PlayerName = "Player";
    public const string CameraTargetName = "Camera Target";
    public const string ControllerPath = "animations/walker.controller.json";
    public const string MarkerPath = "templates/WalkMarker.json";

    /// <summary>Click rays and the camera's floor line pass through the player.</summary>
    public const int PlayerLayer = LayerRegistry.IgnoreRaycast;

    /// <summary>Just west of the border between tiles 0 and 1, facing it (east).</summary>
    public static Vector2 StartPlace { get; } = new(495f, 372f);

    public const float StartYaw = 90f;

    public static Vector2 BoulderPlace { get; } = new(516f, 393f);

    public static Vector3 BoulderSize { get; } = new(6f, 4f, 6f);

    /// <summary>Units per second the player walks; the animation's stride follows it.</summary>
    public const float WalkingSpeed = 2f;

    /// <summary>Half the loading box: a tile enters or leaves as the player crosses a tile border.</summary>
    public const float LoadingExtent = 512f;

    /// <summary>Layer 0 of the walk: idle and walking, driven by "Speed"; "AngularSpeed" and "Direction" steer the turn.</summary>
    public static AnimatorController WalkerController() => new()
    {
        parameters =
        [
            new AnimatorControllerParameter { name = "Speed", type = AnimatorControllerParameterType.Float },
            new AnimatorControllerParameter { name = "AngularSpeed", type = AnimatorControllerParameterType.Float },
            new AnimatorControllerParameter { name = "Direction", type = AnimatorControllerParameterType.Float },
        ],
        layers =
        [
            new AnimatorControllerLayer
            {
                name = "Base Layer",
                defaultState = "Locomotion.Idle",
                states =
                [
                    new AnimatorState { name = "Locomotion.Idle", transitions = [Transition("Locomotion.WalkRun", AnimatorConditionMode.Greater)] },
                    new AnimatorState { name = "Locomotion.WalkRun", transitions = [Transition("Locomotion.Idle", AnimatorConditionMode.Less)] },
                ],
            },
        ],
    };

    /// <summary>The click marker: an orange pin whose tip points along its forward axis, into the ground.</summary>
    public static void BuildMarker()
    {
        var marker = new SceneObject("Walk Marker");
        // unlit, so it shows as bright in the shade as in the sun
        Part(marker, "Pin", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(90f, 0f, 0f), new Vector3(0.2f, 0.6f, 0.2f), new Color(1f, 0.45f, 0.1f, 1f)).GetComponent<MeshRenderer>()!.unlit = true;
        Part(marker, "Head", PrimitiveShape.Sphere, new Vector3(0f, 0f, -0.8f), Vector3.Zero, new Vector3(0.6f, 0.6f, 0.6f), new Color(1f, 0.6f, 0.15f, 1f)).GetComponent<MeshRenderer>()!.unlit = true;
    }

    /// <summary>
    /// Puts the player and the boulder into the world being built and the follow camera on the
    /// camera; ground gives the height of the land at a world x and z.
    /// </summary>
    public static (SceneObject Player, JointaSampleThirdPersonCamera Follow, TerrainLoadRequester Requester, JointaSAmplePointAndClickController Walk) Build(
        SceneObject camera, AnimatorController controller, Func<float, float, float> ground)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(ground);
        var player = new SceneObject(PlayerName) { layer = PlayerLayer };
        player.transform.SetPositionAndRotation(new Vector3(StartPlace.X, ground(StartPlace.X, StartPlace.Y), StartPlace.Y), Rotations.Euler(0f, StartYaw, 0f));

        var body = player.AddComponent<CharacterController>();
        body.center = new Vector3(0f, 0.9f, 0f);
        body.radius = 0.35f;
        body.height = 1.8f;

        var agent = player.AddComponent<NavMeshAgent>();
        agent.speed = WalkingSpeed;
        agent.stoppingDistance = 0.4f;
        agent.updateRotation = false;

        player.AddComponent<Animator>().controller = controller;
        var walk = player.AddComponent<JointaSAmplePointAndClickController>();
        walk.particle = new TemplateRef(MarkerPath);
        walk.walkingSpeed = WalkingSpeed;

        var requester = player.AddComponent<TerrainLoadRequester>();
        requester.m_loadingExtents = new Vector3(LoadingExtent, 4000f, LoadingExtent);

        // the figure bobs as it walks; the visor shows where it faces
        var figure = new SceneObject("Figure") { layer = PlayerLayer };
        figure.transform.SetParent(player.transform, false);
        Part(figure, "Body", PrimitiveShape.Capsule, new Vector3(0f, 0.9f, 0f), Vector3.Zero, new Vector3(0.7f, 0.9f, 0.7f), new Color(0.22f, 0.42f, 0.78f, 1f)).layer = PlayerLayer;
        Part(figure, "Visor", PrimitiveShape.Cube, new Vector3(0f, 1.5f, 0.28f), Vector3.Zero, new Vector3(0.46f, 0.14f, 0.2f), new Color(0.08f, 0.08f, 0.1f, 1f)).layer = PlayerLayer;
        var motion = player.AddComponent<SimpleWalkMotion>();
        motion.body = figure;

        var aim = new SceneObject(CameraTargetName) { layer = PlayerLayer };
        aim.transform.SetParent(player.transform, false);
        aim.transform.localPosition = new Vector3(0f, 1.5f, 0f);

        var follow = camera.AddComponent<JointaSampleThirdPersonCamera>();
        follow.target = aim;
        follow.lookAt = aim;
        follow.cameraMoveSpeed = 8f;
        follow.distance = 7f;
        follow.minDistanceLimit = 2f;
        follow.maxDistanceLimit = 25f;
        // behind the player, looking the way it faces
        follow.x = StartYaw - 180f;
        follow.y = -20f;

        var boulder = new SceneObject("Boulder");
        var centre = new Vector3(BoulderPlace.X, ground(BoulderPlace.X, BoulderPlace.Y) + (BoulderSize.Y * 0.5f) - 0.5f, BoulderPlace.Y);
        boulder.transform.SetPositionAndRotation(centre, Rotations.Euler(0f, 20f, 0f));
        boulder.transform.localScale = BoulderSize;
        boulder.AddComponent<MeshRenderer>().color = new Color(0.5f, 0.48f, 0.45f, 1f);
        boulder.AddComponent<BoxCollider>();

        return (player, follow, requester, walk);
    }

    private static AnimatorStateTransition Transition(string to, AnimatorConditionMode mode) => new()
    {
        to = to,
        duration = 0.2f,
        conditions = [new AnimatorCondition { parameter = "Speed", mode = mode, threshold = 0.1f }],
    };

    private static SceneObject Part(SceneObject parent, string name, PrimitiveShape shape, Vector3 position, Vector3 euler, Vector3 scale, Color color)
    {
        var part = new SceneObject(name);
        part.transform.SetParent(parent.transform, false);
        part.transform.localPosition = position;
        part.transform.localRotation = Rotations.Euler(euler);
        part.transform.localScale = scale;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.shape = shape;
        renderer.color = color;
        return part;
    }
}
