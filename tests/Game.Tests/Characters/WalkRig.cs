using System.Numerics;
using Openfield.Engine;
using Openfield.Engine.UI;
using Openfield.Game.Characters;

namespace Openfield.Game.Tests.Characters;

/// <summary>
/// Flat ground (64 by 64, at height 10, on the "Terrain" layer) seen from a camera above its
/// south edge, and a player in the middle facing north with an agent, an animator and the
/// click-to-walk controller; the click marker is a small template in the host's content.
/// </summary>
public sealed class WalkRig : IDisposable
{
    public const float FrameTime = 1f / 60f;
    public const float GroundHeight = 10f;
    public const string MarkerPath = "templates/Marker.json";

    public WalkRig(AnimatorController? controller = null, bool walks = false)
    {
        Host = new TestHost(frameTime: FrameTime);
        Runtime.Layers.Define(JointaSampleThirdPersonCamera.FloorLayer, "Terrain");
        Directory.CreateDirectory(Path.Combine(Host.ContentRoot, "templates"));
        File.WriteAllText(Path.Combine(Host.ContentRoot, MarkerPath), """{ "version": 1, "objects": [ { "id": "marker", "name": "Marker" } ] }""");

        var data = new TerrainData { size = new Vector3(64f, 100f, 64f) };
        var heights = new float[65 * 65];
        Array.Fill(heights, GroundHeight / 100f);
        data.heights = heights;
        Ground = Host.Create("Ground");
        Ground.layer = JointaSampleThirdPersonCamera.FloorLayer;
        Ground.AddComponent<Terrain>().terrainData = data;
        Ground.AddComponent<TerrainCollider>();

        var eye = Host.Create("Main Camera", new Vector3(32f, 40f, 4f));
        eye.tag = "MainCamera";
        Camera = eye.AddComponent<Camera>();
        eye.transform.LookAt(new Vector3(32f, GroundHeight, 32f));

        Player = Host.Create("Player", new Vector3(32f, GroundHeight, 32f));
        Player.layer = LayerRegistry.IgnoreRaycast;
        Agent = Player.AddComponent<NavMeshAgent>();
        Agent.stoppingDistance = 0.4f;
        Animator = Player.AddComponent<Animator>();
        if (walks)
        {
            // the humanoid's own states and root motion walk it; the bones are enough, nothing is drawn
            Animator.controller = controller ?? HumanoidLocomotion.CreateController();
            Player.AddComponent<HumanoidBody>().buildMesh = false;
        }
        else
        {
            Animator.controller = controller ?? TwoStates();
        }

        Walk = Player.AddComponent<JointaSAmplePointAndClickController>();
        Walk.particle = new TemplateRef(MarkerPath);
        Walk.walkingSpeed = 2f;
        Step();
    }

    public TestHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public SceneObject Ground { get; }

    public Camera Camera { get; }

    public SceneObject Player { get; }

    public NavMeshAgent Agent { get; }

    public Animator Animator { get; }

    public JointaSAmplePointAndClickController Walk { get; }

    /// <summary>Layer 0 with idle and walking, driven by "Speed"; the other two parameters are there to be written.</summary>
    public static AnimatorController TwoStates() => new()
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

    private static AnimatorStateTransition Transition(string to, AnimatorConditionMode mode) => new()
    {
        to = to,
        duration = 0.2f,
        conditions = [new AnimatorCondition { parameter = "Speed", mode = mode, threshold = 0.1f }],
    };

    /// <summary>A controller whose layer 0 stays in whatever state a test plays, with the three walk parameters.</summary>
    public static AnimatorController StillStates() => new()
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
                states =
                [
                    new AnimatorState { name = "Locomotion.Idle" },
                    new AnimatorState { name = "Locomotion.WalkRun" },
                    new AnimatorState { name = "Locomotion.TurnOnSpot" },
                    new AnimatorState { name = "Locomotion.PlantNTurnLeft" },
                    new AnimatorState { name = "Locomotion.PlantNTurnRight" },
                    new AnimatorState { name = "Jump" },
                ],
            },
        ],
    };

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>The left button down for one frame with the pointer on a world point (the frame the click is seen).</summary>
    public void Click(Vector3 world)
    {
        var screen = Camera.WorldToScreenPoint(world);
        Click(new Vector2(screen.X, screen.Y));
    }

    public void Click(Vector2 screen)
    {
        Runtime.Input.SetMousePosition(screen);
        Runtime.Input.SetKeyState(KeyCode.Mouse0, true);
        Step();
        Runtime.Input.SetKeyState(KeyCode.Mouse0, false);
    }

    /// <summary>A panel covering the whole screen.</summary>
    public void Panel()
    {
        var canvas = Host.Create("Canvas").AddComponent<Canvas>();
        var panel = Host.Create("Panel");
        panel.transform.SetParent(canvas.transform, worldPositionStays: false);
        var rect = panel.AddComponent<RectTransform>();
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        panel.AddComponent<Image>();
    }

    public SceneObject? Marker => Walk.particleClone is { destroyed: false } m ? m : null;

    public void Dispose() => Host.Dispose();
}
