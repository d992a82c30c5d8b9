namespace Openfield.Engine;

/// <summary>
/// The locomotion controller every generated humanoid gets unless its animator has one: layer 0
/// "Locomotion" with the states Idle, WalkRun, TurnOnSpot, PlantNTurnLeft and PlantNTurnRight
/// (full names "Locomotion.Idle" and so on), moved between by the float parameters "Speed"
/// (metres per second), "AngularSpeed" (degrees per second, positive to the right) and
/// "Direction" (degrees from the facing, positive to the right). The states hold no clips: the
/// body poses itself for the state it is in from <see cref="HumanGait"/>'s clips. One controller
/// and one set of clips serve every humanoid of a runtime.
/// </summary>
public sealed class HumanoidLocomotion
{
    public const string LayerName = "Locomotion";
    public const string Idle = "Idle";
    public const string WalkRun = "WalkRun";
    public const string TurnOnSpot = "TurnOnSpot";
    public const string PlantNTurnLeft = "PlantNTurnLeft";
    public const string PlantNTurnRight = "PlantNTurnRight";
    public const string Speed = "Speed";
    public const string AngularSpeed = "AngularSpeed";
    public const string Direction = "Direction";

    /// <summary>Below this speed the character stands.</summary>
    public const float MoveThreshold = 0.1f;

    /// <summary>A turn rate above this, standing, turns on the spot.</summary>
    public const float TurnOnSpotThreshold = 60f;

    /// <summary>A direction further round than this, walking, plants a foot and turns.</summary>
    public const float PlantTurnThreshold = 110f;

    /// <summary>Fastest turn while walking or turning on the spot, in degrees per second.</summary>
    public const float MaxTurnRate = 180f;

    /// <summary>A planted turn lasts this long.</summary>
    public const float PlantTurnSeconds = 0.8f;

    private readonly Dictionary<AnimationClip, ClipCurve?[]> _bones = new(ReferenceEqualityComparer.Instance);

    private HumanoidLocomotion()
    {
        controller = CreateController();
        clips = HumanGait.Create();
        foreach (var clip in clips.All)
        {
            var byBone = new ClipCurve?[(int)HumanBodyBones.LastBone];
            foreach (var curve in clip.curves)
            {
                var name = curve.path[(curve.path.LastIndexOf('/') + 1)..];
                if (Enum.TryParse<HumanBodyBones>(name, out var bone) && bone != HumanBodyBones.LastBone)
                {
                    byBone[(int)bone] = curve;
                }
            }

            _bones[clip] = byBone;
        }
    }

    public AnimatorController controller { get; }

    public HumanGaitClips clips { get; }

    public static HumanoidLocomotion Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Services.GetOrAdd(() => new HumanoidLocomotion());
    }

    /// <summary>Steps per second at a speed, for legs of the given length (hip joint to sole): longer legs step slower.</summary>
    public static float StepsPerSecond(float speed, float legLength) =>
        (0.9f + (0.65f * MathF.Max(speed, 0f))) * MathF.Sqrt(0.935f / MathF.Max(legLength, 0.1f));

    /// <summary>How far one step carries the body at a speed: the stride grows with the speed.</summary>
    public static float StepLength(float speed, float legLength) => MathF.Max(speed, 0f) / StepsPerSecond(speed, legLength);

    /// <summary>A fresh controller with the five states, their transitions and the three parameters.</summary>
    public static AnimatorController CreateController()
    {
        static AnimatorCondition If(string parameter, AnimatorConditionMode mode, float threshold) => new() { parameter = parameter, mode = mode, threshold = threshold };
        static AnimatorStateTransition To(string state, float duration, float? exitTime, params AnimatorCondition[] conditions) =>
            new() { to = state, duration = duration, exitTime = exitTime, conditions = [.. conditions] };
        var moving = If(Speed, AnimatorConditionMode.Greater, MoveThreshold);
        var stopped = If(Speed, AnimatorConditionMode.Less, MoveThreshold);
        var plantSpeed = 1f / PlantTurnSeconds;
        AnimatorState Plant(string name) => new()
        {
            name = name,
            speed = plantSpeed,
            transitions = [To(WalkRun, 0.2f, 0.9f, moving), To(Idle, 0.2f, 0.9f, stopped)],
        };

        return new AnimatorController
        {
            name = "Humanoid Locomotion",
            parameters =
            [
                new AnimatorControllerParameter { name = Speed, type = AnimatorControllerParameterType.Float },
                new AnimatorControllerParameter { name = AngularSpeed, type = AnimatorControllerParameterType.Float },
                new AnimatorControllerParameter { name = Direction, type = AnimatorControllerParameterType.Float },
            ],
            layers =
            [
                new AnimatorControllerLayer
                {
                    name = LayerName,
                    defaultState = Idle,
                    ikPass = true,
                    states =
                    [
                        new AnimatorState
                        {
                            name = Idle,
                            transitions =
                            [
                                To(WalkRun, 0.25f, null, moving),
                                To(TurnOnSpot, 0.2f, null, If(AngularSpeed, AnimatorConditionMode.Greater, TurnOnSpotThreshold)),
                                To(TurnOnSpot, 0.2f, null, If(AngularSpeed, AnimatorConditionMode.Less, -TurnOnSpotThreshold)),
                            ],
                        },
                        new AnimatorState
                        {
                            name = WalkRun,
                            transitions =
                            [
                                To(Idle, 0.25f, null, stopped),
                                To(PlantNTurnLeft, 0.15f, null, If(Direction, AnimatorConditionMode.Less, -PlantTurnThreshold)),
                                To(PlantNTurnRight, 0.15f, null, If(Direction, AnimatorConditionMode.Greater, PlantTurnThreshold)),
                            ],
                        },
                        new AnimatorState
                        {
                            name = TurnOnSpot,
                            transitions =
                            [
                                To(WalkRun, 0.25f, null, moving),
                                To(Idle, 0.25f, null, If(AngularSpeed, AnimatorConditionMode.Less, TurnOnSpotThreshold / 3f), If(AngularSpeed, AnimatorConditionMode.Greater, -TurnOnSpotThreshold / 3f)),
                            ],
                        },
                        Plant(PlantNTurnLeft),
                        Plant(PlantNTurnRight),
                    ],
                },
            ],
        };
    }

    /// <summary>The clip's curve for each bone (none for a bone it leaves at rest).</summary>
    internal ClipCurve?[] BonesOf(AnimationClip clip) => _bones[clip];
}
