/*
 * Appends a trunk and a crown to a caller's mesh by transforming two shared shapes. Size comes
 * from the prototype and the scales, while shade and turn come only from the seed, so a tree looks
 * the same each time it is built.
 */
using System.Numerics;

namespace Openfield.Engine.Desktop.Rendering;

/// <summary>Low trees for the software renderer: a five-sided trunk and a six-sided crown cone, merged per chunk.</summary>
public static class TreeMeshBuilder
{
    private static readonly CpuMesh Trunk = Primitives.Tube(5, Rgba8.White);
    private static readonly CpuMesh Crown = Primitives.Cone(6, Rgba8.White);

    public const int TrianglesPerTree = 16;

    /// <summary>Adds one tree standing at a point (terrain-local or world, as the caller likes).</summary>
    public static void AddTree(CpuMesh into, Vector3 foot, TreePrototype prototype, float widthScale, float heightScale, int seed)
    {
        // A scale of zero or less counts as 1.
        var height = MathF.Max(prototype.height * (heightScale <= 0f ? 1f : heightScale), 0.1f);
        var radius = MathF.Max(prototype.radius * (widthScale <= 0f ? 1f : widthScale), 0.05f);
        var shade = 0.88f + (Variation(seed) * 0.24f);
        var turn = Variation(seed * 31 + 7) * MathF.PI;
        var rotate = Matrix4x4.CreateRotationY(turn);

        var trunkRadius = MathF.Max(radius * 0.13f, 0.05f);
        var trunk = Matrix4x4.CreateScale(trunkRadius, height * 0.35f, trunkRadius) * rotate * Matrix4x4.CreateTranslation(foot);
        into.Append(Trunk, trunk, Opaque(prototype.trunkColor, shade));

        // At height 10 the crown is lifted by 2.5 and scaled by the remaining 7.5.
        var crownBase = height * 0.25f;
        var crown = Matrix4x4.CreateScale(radius, height - crownBase, radius) * rotate * Matrix4x4.CreateTranslation(foot + new Vector3(0f, crownBase, 0f));
        into.Append(Crown, crown, Opaque(prototype.color, shade));
    }

    private static Rgba8 Opaque(Color c, float shade) => Rgba8.From(new Color(c.r * shade, c.g * shade, c.b * shade, 1f));

    private static float Variation(int seed)
    {
        // Keeping 16 bits and dividing by 65536 gives 0 up to, but not including, 1; seed 0 gives
        // 0, hence shade 0.88.
        var h = (uint)seed * 2654435761u;
        h ^= h >> 16;
        return (h & 0xFFFF) / 65536f;
    }
}
