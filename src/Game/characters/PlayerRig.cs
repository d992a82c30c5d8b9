using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Packages.Avatar;
using Openfield.Game.World;

namespace Openfield.Game.Characters;

/// <summary>
/// The player's character as the world generator puts it into the World scene: a humanoid that
/// walks where the player clicks on its locomotion states with its feet on the ground, wears the
/// shape made in the creator, carries the tile requester and is followed by the camera; a boulder
/// beside it to walk round; the walk's animator controller and the click marker, which the
/// generator writes beside the scene.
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

    /// <summary>The humanoid's locomotion controller, written beside the World so the scene names what its animator plays.</summary>
    public static AnimatorController WalkerController() => HumanoidLocomotion.CreateController();

    /// <summary>The feet stand on the terrain and on props of the default layer.</summary>
    public const int FootLayers = (1 << TileWorldGenerator.TerrainLayer) | 1;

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

        // the body: a skinned humanoid posed by the animator's locomotion states, its feet planted by the foot IK
        player.AddComponent<HumanoidBody>();
        player.AddComponent<CharacterAvatar>();
        // the look made in the creator, from the save folder
        player.AddComponent<CharacterLookSave>();
        player.AddComponent<SimpleHumanoidFootIK>().layerMask = FootLayers;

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
        NpcRig.Build(controller, aim.transform, boulder.transform, ground);

        return (player, follow, requester, walk);
    }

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
