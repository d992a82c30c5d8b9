/*
 * Checks the skin mesh a humanoid body generates: its geometry, how it follows the bones, and how
 * it is reshaped and repainted. Each test gets its character from Drawn, which steps one frame so
 * that body.mesh exists, and then reads the mesh's arrays in the character's space. The tests keep
 * one Mesh reference across later steps and read its arrays again, so they rely on the body
 * updating that same object. Values needed for a comparison are therefore taken out as numbers
 * before the next step.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.Engine.Tests;

public class HumanoidBodyMeshTests
{
    private static (SceneObject Obj, Animator Animator, HumanoidBody Body) Drawn(TestHost host, HumanoidShape? shape = null)
    {
        var character = HumanoidKit.Character(host, shape: shape, mesh: true);
        host.Step();
        return character;
    }

    /// <summary>The furthest forward a vertex reaches among those the filter keeps, in the character's space.</summary>
    private static float Front(Mesh mesh, Func<Vector3, bool> where) => mesh.vertices.Where(where).Max(v => v.Z);

    [Fact]
    public void The_body_is_one_smooth_closed_skin_from_the_soles_to_the_crown_drawn_by_a_child_mesh_renderer()
    {
        using var host = HumanoidKit.Host();
        var (obj, _, body) = Drawn(host);
        var mesh = body.mesh!;
        var renderer = obj.transform.Find(HumanoidBody.MeshObjectName)!.sceneObject.GetComponent<MeshRenderer>()!;

        Assert.Same(mesh, renderer.mesh);
        Assert.InRange(mesh.vertices.Length, 3000, 20000);
        Assert.Equal(mesh.vertices.Length, mesh.normals.Length);
        Assert.Equal(mesh.vertices.Length, mesh.colors.Length);
        Assert.All(mesh.triangles, i => Assert.InRange(i, 0, mesh.vertices.Length - 1));
        Assert.All(mesh.normals, n => Assert.Equal(1f, n.Length(), 3));
        var bounds = mesh.bounds;
        // Precision 1 rounds to one decimal, so the soles may lie up to about 5 cm from the ground
        // plane.
        Assert.Equal(0f, bounds.min.Y, 1);
        Assert.InRange(bounds.max.Y, 1.72f, 1.78f);
        Assert.InRange(bounds.size.X, 0.45f, 0.8f);

        // every triangle faces the way its corners' normals do: out of the body
        var outward = 0;
        for (var t = 0; t < mesh.triangles.Length; t += 3)
        {
            var (a, b, c) = (mesh.triangles[t], mesh.triangles[t + 1], mesh.triangles[t + 2]);
            // The cross product points along the side the winding order faces, and only its sign
            // against the summed normals matters, so neither is normalised.
            var face = Vector3.Cross(mesh.vertices[b] - mesh.vertices[a], mesh.vertices[c] - mesh.vertices[a]);
            if (Vector3.Dot(face, mesh.normals[a] + mesh.normals[b] + mesh.normals[c]) > 0f)
            {
                outward++;
            }
        }

        // The integer division gives the triangle count; with 10000 triangles more than 9700 must
        // face out, which leaves room for a few in tight folds.
        Assert.True(outward > mesh.triangles.Length / 3 * 0.97f, $"{outward} of {mesh.triangles.Length / 3} face out");
    }

    [Fact]
    public void The_skin_follows_the_bones_a_reaching_hand_takes_its_arm_along()
    {
        using var host = HumanoidKit.Host();
        var (obj, animator, body) = Drawn(host);
        var mesh = body.mesh!;
        // The character faces +z, so its left side is at negative x.
        bool LeftArm(Vector3 v) => v.X < -0.2f && v.Y > 0.8f;
        bool RightArm(Vector3 v) => v.X > 0.2f && v.Y > 0.8f;
        var before = (Left: Front(mesh, LeftArm), Right: Front(mesh, RightArm));

        var hook = obj.AddComponent<HumanoidKit.IKHook>();
        hook.Pass = a =>
        {
            a.SetIKPosition(AvatarIKGoal.LeftHand, HumanoidKit.Bone(a, HumanBodyBones.LeftUpperArm).position + new Vector3(0f, 0f, 0.5f));
            a.SetIKPositionWeight(AvatarIKGoal.LeftHand, 1f);
        };
        host.Step();

        Assert.True(mesh.vertices.Any(v => v.X < -0.1f && v.Y > 1.3f && v.Z > 0.5f), "the left hand is out in front at shoulder height");
        // The filter reaches in to x -0.1, since the hand now lies in front of the shoulder and no
        // longer hangs out at the side.
        Assert.True(Front(mesh, v => v.X < -0.1f && v.Y > 1.3f) > before.Left + 0.35f);
        // The right arm has no goal, so its reach must stay the same to two decimals.
        Assert.Equal(before.Right, Front(mesh, RightArm), 2);
    }

    [Fact]
    public void A_rebuild_reshapes_the_same_mesh_and_a_colour_change_repaints_it()
    {
        using var host = HumanoidKit.Host();
        var (_, _, body) = Drawn(host, new HumanoidShape { belly = 0.5f });
        var mesh = body.mesh!;
        bool Waist(Vector3 v) => v.Y > 0.95f && v.Y < 1.1f && MathF.Abs(v.X) < 0.08f;
        var flat = Front(mesh, Waist);

        body.shape = new HumanoidShape { belly = 1.8f };
        body.Rebuild();
        host.Step();

        // Because the mesh object is kept, the Front call below measures the new belly while flat
        // still holds the old number.
        Assert.Same(mesh, body.mesh);
        Assert.True(Front(mesh, Waist) > flat + 0.05f, $"belly out from {flat} to {Front(mesh, Waist)}");

        // the tip of the nose is skin
        var nose = Array.IndexOf(mesh.vertices, mesh.vertices.Where(v => v.Y > 1.55f && v.Y < 1.65f).MaxBy(v => v.Z));
        Assert.True(mesh.colors[nose].r > mesh.colors[nose].b, "skin is warm");
        // No Rebuild follows: the next step alone must repaint, and the nose index stays valid
        // because the vertices keep their order.
        body.skinColor = new Color(0.1f, 0.2f, 0.9f);
        host.Step();
        Assert.True(mesh.colors[nose].b > 0.8f && mesh.colors[nose].r < 0.15f, $"repainted: {mesh.colors[nose]}");
    }
}
