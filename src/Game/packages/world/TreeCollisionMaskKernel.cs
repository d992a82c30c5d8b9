using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Openfield.Engine;

namespace Openfield.Game.Packages.World;

/// <summary>
/// The world package's shader "Hidden/Vorna/TreeCollisionMaskBaking", run on the CPU. It draws
/// one round spot of a collision mask, for a target of W × H texels:
/// <list type="bullet">
/// <item>Texel (px, py) sits at u = (px + 0.5) / W along x and v = (py + 0.5) / H along the
/// stamp's z (a stamp's z runs from the tile's far z edge, so row 0 is that edge).</item>
/// <item>With m = max(W, H), the distance to the spot's centre ("_TargetPosition" x and y) is
/// d = √(((u − x) · W / m)² + ((v − z) · H / m)²), a fraction of the larger side, as the
/// radius "_BoundsRadius" is.</item>
/// <item>Inside the radius (d &lt; r) the spot is c = "_Strength" × curve(d / r), clamped to
/// 0 to 1, where the curve is the red channel of "_DistanceMaskTex" read at t × (width − 1),
/// linear between texels; at and beyond the radius c = 0.</item>
/// <item>Pass 2 ("stamp") writes min(mask, 1 − c), the mask being "_InputTex" at the same texel;
/// with "_Invert" 1 it writes max(mask, c). A mask that starts white thus darkens under every
/// spot and keeps its value everywhere else. Pass 1 ("spot") writes 1 − c (c when inverted),
/// pass 0 ("copy") the mask as it is.</item>
/// <item>Every pass is rounded to the target's format when written, so a 16-bit mask is rounded
/// at every pass.</item>
/// </list>
/// <see cref="StampAll"/> is the fast way to draw a list of spots one after another: it visits
/// only the texels within each spot's radius and gives, texel for texel, what a pass 2 over the
/// whole target and a copy back for every spot gives.
/// </summary>
public sealed class TreeCollisionMaskKernel : ImageKernel
{
    public const string ShaderName = "Hidden/Vorna/TreeCollisionMaskBaking";

    public const int CopyPass = 0;
    public const int SpotPass = 1;
    public const int StampPass = 2;

    private static readonly Lazy<Shader> Installed = new(() => ImageKernels.Register(new TreeCollisionMaskKernel()));

    private TreeCollisionMaskKernel()
        : base(
            ShaderName,
            ["copy", "spot", "stamp"],
            [
                new("_Strength", KernelInputKind.Float),
                new("_DistanceMaskTex", KernelInputKind.Texture),
                new("_Invert", KernelInputKind.Int),
                new("_BoundsRadius", KernelInputKind.Float),
                new("_TargetPosition", KernelInputKind.Vector),
                new("_InputTex", KernelInputKind.Texture),
            ])
    {
    }

    /// <summary>Makes the shader known (once for the process); the package's shaders come with it like assets.</summary>
    public static Shader Install() => Installed.Value;

    /// <summary>
    /// Draws the spots of <paramref name="stamps"/> (x, y unused, z, radius, as a bake lists them)
    /// into an R16 mask in list order, each on top of the earlier ones, with the material's
    /// strength, curve and invert; leaves the last spot's radius and position in the material.
    /// </summary>
    public static void StampAll(RenderTexture mask, Material material, ReadOnlySpan<Vector4> stamps)
    {
        ArgumentNullException.ThrowIfNull(mask);
        ArgumentNullException.ThrowIfNull(material);
        if (mask.format != RenderTextureFormat.R16)
        {
            throw new ArgumentException($"StampAll draws into R16 masks, not {mask.format}", nameof(mask));
        }

        if (stamps.Length == 0)
        {
            return;
        }

        var table = CurveTable(material);
        var strength = material.GetFloat("_Strength");
        var invert = material.GetInt("_Invert") == 1;
        var w = mask.width;
        var h = mask.height;
        var boxes = new Box[stamps.Length];
        long work = 0;
        for (var i = 0; i < stamps.Length; i++)
        {
            var s = stamps[i];
            boxes[i] = Box.Of(Spot.Of(w, h, s.X, s.Z, s.W, strength), w, h);
            work += boxes[i].Area;
        }

        var memory = mask.GetRawMemory();
        void Rows(int first, int last)
        {
            var texels = MemoryMarshal.Cast<byte, ushort>(memory.Span);
            for (var k = 0; k < boxes.Length; k++)
            {
                var box = boxes[k];
                var y0 = System.Math.Max(box.Y0, first);
                var y1 = System.Math.Min(box.Y1, last);
                for (var py = y0; py < y1; py++)
                {
                    var at = py * w;
                    for (var px = box.X0; px < box.X1; px++)
                    {
                        var c = box.Spot.At(px, py, table);
                        if (c > 0f)
                        {
                            var q = Texels.ToR16(invert ? c : 1f - c);
                            ref var texel = ref texels[at + px];
                            texel = invert ? System.Math.Max(texel, q) : System.Math.Min(texel, q);
                        }
                    }
                }
            }
        }

        // each texel is worked by one band, its spots in list order, so bands change nothing
        if (work < 1 << 16)
        {
            Rows(0, h);
        }
        else
        {
            var bands = System.Math.Min(h, Environment.ProcessorCount * 4);
            Parallel.For(0, bands, b => Rows((int)((long)h * b / bands), (int)((long)h * (b + 1) / bands)));
        }

        var lastStamp = stamps[^1];
        material.SetFloat("_BoundsRadius", lastStamp.W);
        material.SetVector("_TargetPosition", new Vector4(lastStamp.X, lastStamp.Z, 0f, 0f));
    }

    protected override void DrawRow(KernelPass pass, int y, Span<float> row)
    {
        var target = pass.Target;
        var w = target.width;
        var table = CurveTable(pass.Material);
        var position = pass.Vector("_TargetPosition");
        var spot = Spot.Of(w, target.height, position.X, position.Y, pass.Float("_BoundsRadius"), pass.Float("_Strength"));
        var invert = pass.Int("_Invert") == 1;
        var input = pass.Sampler("_InputTex");
        var sameSize = input.width == w && input.height == target.height;
        var channels = pass.Channels;
        for (var x = 0; x < w; x++)
        {
            float value;
            if (pass.Pass == SpotPass)
            {
                var c = spot.At(x, y, table);
                value = invert ? c : 1f - c;
            }
            else
            {
                var mask = sameSize ? input.Red(x, y) : input.SampleRed((x + 0.5f) / w, (y + 0.5f) / target.height);
                if (pass.Pass == CopyPass)
                {
                    value = mask;
                }
                else
                {
                    var c = spot.At(x, y, table);
                    value = invert ? (c > mask ? c : mask) : (1f - c < mask ? 1f - c : mask);
                }
            }

            for (var k = 0; k < channels; k++)
            {
                row[(x * channels) + k] = value;
            }
        }
    }

    /// <summary>The falloff curve as numbers: the red channel of "_DistanceMaskTex"'s first row.</summary>
    private static float[] CurveTable(Material material)
    {
        if (material.GetTextureInput("_DistanceMaskTex") is not { } texture || !Texture.IsLive(texture))
        {
            throw new InvalidOperationException($"{ShaderName}: the texture input '_DistanceMaskTex' is not set");
        }

        var sampler = new TextureSampler(texture);
        var table = new float[sampler.width];
        for (var i = 0; i < table.Length; i++)
        {
            table[i] = sampler.Red(i, 0);
        }

        return table;
    }

    /// <summary>One spot over one target: the numbers of the definition above, worked out once.</summary>
    private readonly struct Spot
    {
        private readonly float _w;
        private readonly float _h;
        private readonly float _ax;
        private readonly float _ay;
        private readonly float _strength;

        private Spot(float w, float h, float x, float z, float radius, float strength)
        {
            _w = w;
            _h = h;
            X = x;
            Z = z;
            Radius = radius;
            var m = MathF.Max(w, h);
            _ax = w / m;
            _ay = h / m;
            _strength = strength;
        }

        public float X { get; }

        public float Z { get; }

        public float Radius { get; }

        public float Ax => _ax;

        public float Ay => _ay;

        public static Spot Of(int w, int h, float x, float z, float radius, float strength) => new(w, h, x, z, radius, strength);

        /// <summary>c at texel (px, py): the one formula both ways of drawing use.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float At(int px, int py, float[] table)
        {
            var du = (((px + 0.5f) / _w) - X) * _ax;
            var dv = (((py + 0.5f) / _h) - Z) * _ay;
            var d = MathF.Sqrt((du * du) + (dv * dv));
            if (!(d < Radius))
            {
                return 0f;
            }

            var position = d / Radius * (table.Length - 1);
            var i = (int)position;
            var f = i + 1 < table.Length ? table[i] + ((table[i + 1] - table[i]) * (position - i)) : table[^1];
            var c = _strength * f;
            return c > 0f ? (c < 1f ? c : 1f) : 0f;
        }
    }

    /// <summary>The texels a spot can reach: those whose centre may lie within its radius, a texel more on each side for safety.</summary>
    private readonly record struct Box(Spot Spot, int X0, int X1, int Y0, int Y1)
    {
        public long Area => (long)System.Math.Max(X1 - X0, 0) * System.Math.Max(Y1 - Y0, 0);

        public static Box Of(Spot spot, int w, int h)
        {
            if (!(spot.Radius > 0f) || !float.IsFinite(spot.X) || !float.IsFinite(spot.Z))
            {
                return new Box(spot, 0, 0, 0, 0);
            }

            // |u - x| * ax < r: the centre's column lies within r / ax of x, in texels (px + 0.5) / w
            var rx = (double)spot.Radius / spot.Ax * w;
            var ry = (double)spot.Radius / spot.Ay * h;
            var cx = ((double)spot.X * w) - 0.5;
            var cy = ((double)spot.Z * h) - 0.5;
            return new Box(spot, Clamp(Math.Floor(cx - rx) - 1, w), Clamp(Math.Ceiling(cx + rx) + 2, w), Clamp(Math.Floor(cy - ry) - 1, h), Clamp(Math.Ceiling(cy + ry) + 2, h));
        }

        private static int Clamp(double v, int size) => v <= 0 ? 0 : v >= size ? size : (int)v;
    }
}
