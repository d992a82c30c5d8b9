using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Packages.World;

namespace Openfield.Game.Tests.Masks;

/// <summary>
/// The stamping of a collision mask as defined: a white mask, a working copy, and for every
/// stamp a pass 2 of the collision shader over the whole mask followed by a copy back into the
/// working copy. The fast stamping must give exactly these texels.
/// </summary>
public static class PassByPass
{
    /// <summary>The material a bake draws with: strength, the smooth falloff curve, invert off (unless asked).</summary>
    public static Material Material(float strength = 1f, int invert = 0, Curve? curve = null)
    {
        TreeCollisionMaskKernel.Install();
        var material = new Material(TreeCollisionMaskKernel.ShaderName);
        material.SetFloat("_Strength", strength);
        var texture = ImageProcessing.CreateMaskCurveTexture(null);
        ImageProcessing.BakeCurveTexture(curve ?? new Curve(new CurveKey(0f, 1f), new CurveKey(1f, 0f)), texture);
        material.SetTexture("_DistanceMaskTex", texture);
        material.SetInt("_Invert", invert);
        return material;
    }

    /// <summary>A W × H mask starting at <paramref name="start"/> (white unless given) with the stamps drawn pass by pass.</summary>
    public static RenderTexture Stamp(int width, int height, Material material, IReadOnlyList<Vector4> stamps, ushort start = ushort.MaxValue)
    {
        var mask = new RenderTexture(new RenderTextureDescriptor(width, height, RenderTextureFormat.R16) { enableRandomWrite = true });
        mask.GetRawData<ushort>().Fill(start);
        var work = new RenderTexture(mask.descriptor);
        Graphics.Blit(mask, work);
        foreach (var s in stamps)
        {
            material.SetFloat("_BoundsRadius", s.W);
            material.SetVector("_TargetPosition", new Vector4(s.X, s.Z, 0f, 0f));
            material.SetTexture("_InputTex", work);
            Graphics.Blit(work, mask, material, TreeCollisionMaskKernel.StampPass);
            Graphics.Blit(mask, work);
        }

        return mask;
    }

    /// <summary>The same mask and stamps drawn by the fast stamping.</summary>
    public static RenderTexture Fast(int width, int height, Material material, IReadOnlyList<Vector4> stamps, ushort start = ushort.MaxValue)
    {
        var mask = new RenderTexture(new RenderTextureDescriptor(width, height, RenderTextureFormat.R16) { enableRandomWrite = true });
        mask.GetRawData<ushort>().Fill(start);
        TreeCollisionMaskKernel.StampAll(mask, material, [.. stamps]);
        return mask;
    }
}
