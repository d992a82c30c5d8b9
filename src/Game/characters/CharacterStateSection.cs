/*
 * Builds a fresh snapshot of the live scene on each request and keeps nothing between calls.
 * Register stores Describe under the section's name; Describe then collects the avatars and the
 * humanoid bodies, using Person for each body and PathOf to name objects. The results are plain
 * records of strings and numbers, with no references to scene objects.
 */
using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Packages.Avatar;
using Openfield.Game.Packages.Look;

namespace Openfield.Game.Characters;

/// <summary>
/// The "characters" section of the state dumps: every avatar's shape values and skin colour,
/// and every humanoid's locomotion state, how far each sole is above the ground under it, and
/// what its look follows.
/// </summary>
public static class CharacterStateSection
{
    public const string Name = "characters";

    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Services.Get<StateSections>()[Name] = Describe;
    }

    public static Section Describe(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // The scene searches below take no runtime argument, so this one stays current until the
        // method returns; each ToList runs its query within that scope.
        using var current = runtime.MakeCurrent();
        // A shape value the avatar cannot give becomes NaN, which keeps its name in the map and
        // differs from any real value.
        var avatars = SceneObject.FindObjectsOfType<CharacterAvatar>()
            .Select(a => new AvatarState(
                PathOf(a.sceneObject),
                a.sceneObject.scene?.path,
                a.rebuildsCompleted,
                CharacterAvatar.ShapeNames.ToDictionary(n => n, n => a.GetShapeValue(n) ?? float.NaN, StringComparer.Ordinal),
                [a.skinColor.r, a.skinColor.g, a.skinColor.b]))
            .ToList();
        // Bodies without an Animator yield null, and OfType drops them.
        var people = SceneObject.FindObjectsOfType<HumanoidBody>()
            .Select(b => b.GetComponent<Animator>() is { } animator ? Person(b, animator) : null)
            .OfType<PersonState>()
            .ToList();
        return new Section(avatars, people);
    }

    private static PersonState Person(HumanoidBody body, Animator animator)
    {
        float? Sole(HumanBodyBones bone)
        {
            var foot = animator.GetBoneTransform(bone)!.position;
            // Starting one unit above the foot bone finds ground even when the foot has sunk into
            // it; the 3-unit ray reaches 2 units below the bone. With the foot at 0.12, a bottom
            // height of 0.1 and ground at 0, the result is 0.02; a negative result means the sole
            // is below the ground.
            return Physics.Raycast(foot + new Vector3(0f, 1f, 0f), -VectorMath.Up, out var hit, 3f, PlayerRig.FootLayers)
                ? foot.Y - animator.leftFeetBottomHeight - hit.point.Y
                : null;
        }

        var state = animator.controller is null ? null : animator.GetCurrentAnimatorStateInfo(0).name;
        // A target that has been destroyed is reported as null, like having none.
        var follows = body.GetComponent<LookFollower>()?.objectToFollow is { } t && !t.sceneObject.destroyed ? PathOf(t.sceneObject) : null;
        return new PersonState(PathOf(body.sceneObject), state, Sole(HumanBodyBones.LeftFoot), Sole(HumanBodyBones.RightFoot), follows);
    }

    /// <summary>
    /// Recurses to the root first, so a child "Hand" of "Arm" under root "Body" gives
    /// "Body/Arm/Hand".
    /// </summary>
    private static string PathOf(SceneObject obj) => obj.transform.parent is { } p ? $"{PathOf(p.sceneObject)}/{obj.name}" : obj.name;

    public sealed record Section(List<AvatarState> avatars, List<PersonState> people);

    public sealed record AvatarState(string path, string? scene, int rebuilds, Dictionary<string, float> shape, float[] skin);

    /// <summary>Soles in world units above the ground under them (none without ground within reach).</summary>
    public sealed record PersonState(string path, string? state, float? leftSole, float? rightSole, string? follows);
}
