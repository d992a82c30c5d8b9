using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Packages.Look;

namespace Openfield.Game.Characters;

/// <summary>
/// Two people the world generator stands near the player's start, either side of its first walk: a
/// watcher whose gaze moves between the player, a ball and the boulder at random intervals, and
/// a reacher whose right hand follows that ball as it sways in front of it.
/// </summary>
public static class NpcRig
{
    public const string WatcherName = "Watcher";
    public const string ReacherName = "Reacher";
    public const string BallName = "Reach Ball";

    public static Vector2 WatcherPlace { get; } = new(500f, 366f);

    public static Vector2 ReacherPlace { get; } = new(503.5f, 379.5f);

    /// <summary>South of the player's first walk, facing north: the player, the ball and the boulder all in front of it.</summary>
    public const float WatcherYaw = 0f;

    public const float ReacherYaw = 215f;

    /// <summary>Where the ball sways about, in the reacher's frame: in front of its right shoulder.</summary>
    public static Vector3 BallRest { get; } = new(0.22f, 1.2f, 0.38f);

    public static (SceneObject Watcher, SceneObject Reacher, SceneObject Ball) Build(AnimatorController controller, Transform playerAim, Transform boulder, Func<float, float, float> ground)
    {
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(playerAim);
        ArgumentNullException.ThrowIfNull(boulder);
        ArgumentNullException.ThrowIfNull(ground);

        var reacher = Person(controller, ReacherName, ReacherPlace, ReacherYaw, ground, new Color(0.58f, 0.2f, 0.2f), new Color(0.93f, 0.76f, 0.64f));
        var ball = new SceneObject(BallName);
        var turn = Rotations.Euler(0f, ReacherYaw, 0f);
        // the fingers point the way the reacher faces, palm inwards
        ball.transform.SetPositionAndRotation(reacher.transform.position + Vector3.Transform(BallRest, turn), Rotations.Euler(-90f, ReacherYaw, 0f));
        ball.transform.localScale = new Vector3(0.12f, 0.12f, 0.12f);
        var look = ball.AddComponent<MeshRenderer>();
        look.shape = PrimitiveShape.Sphere;
        look.color = new Color(0.3f, 0.85f, 0.9f, 1f);
        // sways across in front of it and a little up and down
        ball.AddComponent<Movement>().movementVector = Vector3.Transform(new Vector3(0.22f, 0.08f, 0f), turn);
        ball.AddComponent<MovementTurnBack>().range = 0.22f;
        var reach = reacher.AddComponent<IKControlRight>();
        reach.ikActive = true;
        reach.rightHandObj = ball.transform;
        reach.lookObj = ball.transform;

        var watcher = Person(controller, WatcherName, WatcherPlace, WatcherYaw, ground, new Color(0.26f, 0.5f, 0.3f), new Color(0.55f, 0.38f, 0.26f));
        var follower = watcher.AddComponent<LookFollower>();
        var timed = watcher.AddComponent<Oglo_Demo_TimedTarget>();
        timed.Look = follower;
        timed.Targets = [playerAim, ball.transform, boulder];
        return (watcher, reacher, ball);
    }

    private static SceneObject Person(AnimatorController controller, string name, Vector2 place, float yaw, Func<float, float, float> ground, Color shirt, Color skin)
    {
        var person = new SceneObject(name);
        person.transform.SetPositionAndRotation(new Vector3(place.X, ground(place.X, place.Y), place.Y), Rotations.Euler(0f, yaw, 0f));
        person.AddComponent<Animator>().controller = controller;
        var body = person.AddComponent<HumanoidBody>();
        body.shirtColor = shirt;
        body.skinColor = skin;
        person.AddComponent<SimpleHumanoidFootIK>().layerMask = PlayerRig.FootLayers;
        var solid = person.AddComponent<CapsuleCollider>();
        solid.center = new Vector3(0f, 0.9f, 0f);
        solid.radius = 0.3f;
        solid.height = 1.8f;
        return person;
    }
}
