using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// The generated body in its rest pose, ready to be skinned: one smooth surface melted from the
/// solids of <see cref="HumanBodyShapes"/> (the head at twice the detail of the body, the two
/// overlapping on the neck), two eyeballs, and for every vertex up to four bones with weights and
/// the mix of covers that colours it.
/// </summary>
internal sealed class HumanBodyMesh
{
    public const int Influences = 4;
    public static readonly int Covers = Enum.GetValues<BodyCover>().Length;

    private HumanBodyMesh(Vector3[] positions, Vector3[] normals, int[] triangles, int[] bones, float[] weights, float[] covers)
    {
        Positions = positions;
        Normals = normals;
        Triangles = triangles;
        BoneIndices = bones;
        BoneWeights = weights;
        CoverMix = covers;
    }

    /// <summary>What a reshape needs of the mesh first built: its surface by piece and the bones it was built on.</summary>
    private Surface? _surface;

    /// <summary>In the character's space, rest pose.</summary>
    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public int[] Triangles { get; }

    /// <summary><see cref="Influences"/> bone ids a vertex.</summary>
    public int[] BoneIndices { get; }

    /// <summary><see cref="Influences"/> weights a vertex, adding up to 1.</summary>
    public float[] BoneWeights { get; }

    /// <summary><see cref="Covers"/> shares a vertex, adding up to 1.</summary>
    public float[] CoverMix { get; }

    public int VertexCount => Positions.Length;

    /// <param name="cell">Edge of the body's cells in metres at the reference height; the head uses half.</param>
    public static HumanBodyMesh Build(HumanSkeleton skeleton, float cell)
    {
        var s = skeleton.Scale;
        var field = new BodyField(HumanBodyShapes.Build(skeleton), s);
        var solids = field.Solids;
        var bodyCell = MathF.Max(cell, 0.004f) * s;
        var headCell = bodyCell * 0.5f;
        var min = field.Min;
        var max = field.Max;

        // the head (at twice the detail) and the body are closed off across the neck below the jaw;
        // the closures overlap inside the neck, and the head stands a hair proud so the body's edge stays hidden
        var seam = skeleton.RestPosition(HumanBodyBones.Head).Y - (0.075f * s);
        var bodyTop = seam + (0.003f * s);
        var headBottom = seam - (0.006f * s);
        var proud = 0.0006f * s;
        float Body(Vector3 p) => MathF.Max(field.Distance(p), p.Y - bodyTop);
        float HeadPiece(Vector3 p) => MathF.Max(field.Distance(p) - proud, headBottom - p.Y);
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        Grid(Body, field.Distance, min, new Vector3(max.X, bodyTop + bodyCell, max.Z), bodyCell, positions, normals, triangles);
        var headStart = positions.Count;
        var head = skeleton.RestPosition(HumanBodyBones.Head);
        var headHalf = new Vector3(0.13f, 0f, 0.14f) * s;
        Grid(HeadPiece, field.Distance, new Vector3(head.X - headHalf.X, headBottom - headCell, head.Z - headHalf.Z), new Vector3(head.X + headHalf.X, max.Y, head.Z + headHalf.Z), headCell, positions, normals, triangles);

        var vertexCount = positions.Count;
        var (bones, weights, covers) = Weigh(field, positions, vertexCount, triangles, s);

        // vertices on the closures across the neck are not on the body's surface: a reshape carries them with their bones only
        var closure = new bool[vertexCount];
        for (var v = 0; v < vertexCount; v++)
        {
            var p = positions[v];
            closure[v] = v < headStart ? p.Y - bodyTop > field.Distance(p) - (0.25f * bodyCell) : headBottom - p.Y > field.Distance(p) - proud - (0.25f * headCell);
        }

        var mesh = new HumanBodyMesh([.. positions], [.. normals], [.. triangles], bones, weights, covers).WithEyes(skeleton);
        mesh._surface = new Surface(mesh, vertexCount, headStart, proud / s, closure, Rest(skeleton), s);
        return mesh;
    }

    /// <summary>Arms hang this much further out in a mesh built to be reshaped.</summary>
    public const float ReshapeArmSpread = 6f;

    /// <summary>
    /// A body mesh for the skeleton that later shapes can be fitted to without tearing: built with
    /// the arms a little further out, so no skin joins a wrist to a hip that a wider shape would
    /// pull apart, then fitted to the skeleton as it is.
    /// </summary>
    public static HumanBodyMesh BuildToReshape(HumanSkeleton skeleton, float cell)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        return Build(new HumanSkeleton(skeleton.Shape, ReshapeArmSpread), cell).Reshape(skeleton);
    }

    /// <summary>
    /// The same mesh (triangles, bone weights, covers) fitted to another shape of the skeleton,
    /// far quicker than building it: each vertex is carried from the first build by its bones'
    /// rest placement (moved, scaled with the height and turned with the arms), then brought onto
    /// the new body's surface along its normal; the eyes are placed again. Only a mesh from
    /// <see cref="Build"/>, or one reshaped from it, can be reshaped.
    /// </summary>
    public HumanBodyMesh Reshape(HumanSkeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        var surface = _surface ?? throw new InvalidOperationException("only a built body mesh can be reshaped");
        var first = surface.First;
        var s = skeleton.Scale;
        var field = new BodyField(HumanBodyShapes.Build(skeleton), s);
        var now = Rest(skeleton);
        var k = s / surface.Scale;
        var carried = new Matrix4x4[(int)HumanBodyBones.LastBone];
        for (var b = 0; b < carried.Length; b++)
        {
            var turn = Turn((HumanBodyBones)b, surface.Rest, now);
            carried[b] = Matrix4x4.CreateTranslation(-surface.Rest[b]) * Matrix4x4.CreateScale(k) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(now[b]);
        }

        var positions = new Vector3[first.Positions.Length];
        var normals = new Vector3[first.Normals.Length];
        var proud = surface.Proud * s;
        Parallel.For(0, surface.BodyVertices, v =>
        {
            var p0 = first.Positions[v];
            var n0 = first.Normals[v];
            var o = v * Influences;
            var p = Vector3.Zero;
            var n = Vector3.Zero;
            for (var i = 0; i < Influences; i++)
            {
                var w = first.BoneWeights[o + i];
                if (w > 0f)
                {
                    ref readonly var m = ref carried[first.BoneIndices[o + i]];
                    p += Vector3.Transform(p0, m) * w;
                    n += Vector3.TransformNormal(n0, m) * w;
                }
            }

            n = VectorMath.Normalize(n);
            if (!surface.Closure[v])
            {
                // a few steps along the normal onto the surface (the head's stands a hair proud of it)
                var offset = v >= surface.HeadStart ? proud : 0f;
                // Newton steps along the normal; a step that does not bring the vertex nearer the surface
                // means the normal runs into another part (an arm against a wider hip): it stays as carried
                var close = 0.0004f * s;
                var last = p;
                var lastGap = float.MaxValue;
                for (var step = 0; step < 6; step++)
                {
                    var d = field.Distance(p) - offset;
                    if (MathF.Abs(d) >= lastGap)
                    {
                        p = last;
                        break;
                    }

                    last = p;
                    lastGap = MathF.Abs(d);
                    if (lastGap < close)
                    {
                        break;
                    }

                    p -= n * d;
                }
            }

            positions[v] = p;
            normals[v] = n;
        });

        SmoothNormals(positions, first.Triangles, surface.BodyVertices, normals);

        // the skin takes its bones afresh from the new solids, as a full build does; the eyes keep theirs
        var (bones, weights, covers) = Weigh(field, positions, surface.BodyVertices, first.Triangles, s);
        Array.Resize(ref bones, first.BoneIndices.Length);
        Array.Resize(ref weights, first.BoneWeights.Length);
        Array.Resize(ref covers, first.CoverMix.Length);
        var eyesFrom = surface.BodyVertices;
        Array.Copy(first.BoneIndices, eyesFrom * Influences, bones, eyesFrom * Influences, first.BoneIndices.Length - (eyesFrom * Influences));
        Array.Copy(first.BoneWeights, eyesFrom * Influences, weights, eyesFrom * Influences, first.BoneWeights.Length - (eyesFrom * Influences));
        Array.Copy(first.CoverMix, eyesFrom * Covers, covers, eyesFrom * Covers, first.CoverMix.Length - (eyesFrom * Covers));
        var mesh = new HumanBodyMesh(positions, normals, first.Triangles, bones, weights, covers) { _surface = surface };
        mesh.PlaceEyes(skeleton, surface.BodyVertices);
        return mesh;
    }

    private static Vector3[] Rest(HumanSkeleton skeleton)
    {
        var rest = new Vector3[(int)HumanBodyBones.LastBone];
        for (var b = 0; b < rest.Length; b++)
        {
            rest[b] = skeleton.RestPosition((HumanBodyBones)b);
        }

        return rest;
    }

    /// <summary>How a bone's segment (to the next bone of its limb) turned between two rests; the arms swing with their spread.</summary>
    private static Quaternion Turn(HumanBodyBones bone, Vector3[] before, Vector3[] now)
    {
        var child = bone switch
        {
            HumanBodyBones.LeftUpperArm => HumanBodyBones.LeftLowerArm,
            HumanBodyBones.LeftLowerArm or HumanBodyBones.LeftHand => HumanBodyBones.LeftHand,
            HumanBodyBones.RightUpperArm => HumanBodyBones.RightLowerArm,
            HumanBodyBones.RightLowerArm or HumanBodyBones.RightHand => HumanBodyBones.RightHand,
            _ => HumanBodyBones.LastBone,
        };
        if (child == HumanBodyBones.LastBone)
        {
            return Quaternion.Identity;
        }

        var parent = bone is HumanBodyBones.LeftHand ? HumanBodyBones.LeftLowerArm : bone is HumanBodyBones.RightHand ? HumanBodyBones.RightLowerArm : bone;
        var a = VectorMath.Normalize(before[(int)child] - before[(int)parent]);
        var b = VectorMath.Normalize(now[(int)child] - now[(int)parent]);
        return Rotations.FromToRotation(a, b);
    }

    /// <summary>Each vertex's normal from the triangles round it, weighted by their areas; one without any keeps the normal it has.</summary>
    private static void SmoothNormals(Vector3[] positions, int[] triangles, int count, Vector3[] normals)
    {
        var sums = new Vector3[count];
        for (var t = 0; t < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if (a >= count || b >= count || c >= count)
            {
                continue;
            }

            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            sums[a] += face;
            sums[b] += face;
            sums[c] += face;
        }

        for (var v = 0; v < count; v++)
        {
            var n = VectorMath.Normalize(sums[v]);
            if (n != Vector3.Zero)
            {
                normals[v] = n;
            }
        }
    }

    /// <summary>The first build's body, where its head piece starts, which of its vertices close the pieces off, and the rest it was built on.</summary>
    private sealed record Surface(HumanBodyMesh First, int BodyVertices, int HeadStart, float Proud, bool[] Closure, Vector3[] Rest, float Scale);

    private static void Grid(Func<Vector3, float> field, Func<Vector3, float> shading, Vector3 from, Vector3 to, float cell, List<Vector3> positions, List<Vector3> normals, List<int> triangles)
    {
        var size = to - from;
        var cells = ((int)MathF.Ceiling(size.X / cell) + 2, (int)MathF.Ceiling(size.Y / cell) + 2, (int)MathF.Ceiling(size.Z / cell) + 2);
        SurfaceNets.Polygonize(field, shading, from - new Vector3(cell), cells, cell, positions, normals, triangles);
    }

    /// <summary>
    /// Each vertex's bones and weights and its mix of covers, from the solids near it: the nearest
    /// solid and those almost as near share the vertex, so the skin bends smoothly where solids melt.
    /// </summary>
    private static (int[] Bones, float[] Weights, float[] Covers) Weigh(BodyField field, IReadOnlyList<Vector3> positions, int vertexCount, IReadOnlyList<int> triangles, float s)
    {
        var solids = field.Solids;
        var bones = new int[vertexCount * Influences];
        var weights = new float[vertexCount * Influences];
        var covers = new float[vertexCount * Covers];
        var window = 0.012f * s;
        var coverWindow = 0.005f * s;
        Parallel.For(0, vertexCount, () => (new float[solids.Count], new float[(int)HumanBodyBones.LastBone]), (v, _, scratch) =>
        {
            var (distances, boneSum) = scratch;
            var p = positions[v];
            var near = field.Near(p);
            var nearest = float.MaxValue;
            foreach (var i in near)
            {
                distances[i] = solids[i].Distance(p);
                nearest = MathF.Min(nearest, distances[i]);
            }

            Array.Clear(boneSum);
            var total = 0f;
            foreach (var i in near)
            {
                var reach = MathF.Max(solids[i].Blend * 0.6f, window);
                var f = 1f - ((distances[i] - nearest) / reach);
                if (f <= 0f)
                {
                    continue;
                }

                var influence = f * f;
                solids[i].AddWeights(p, influence, boneSum);

                // covers change over a narrower band than the bones, for a crisp collar and sleeve
                var edge = 1f - ((distances[i] - nearest) / coverWindow);
                if (edge > 0f)
                {
                    covers[(v * Covers) + (int)solids[i].Cover(p)] += edge * edge;
                    total += edge * edge;
                }
            }

            if (total <= 0f)
            {
                covers[v * Covers] = 1f;
            }
            else
            {
                for (var c = 0; c < Covers; c++)
                {
                    covers[(v * Covers) + c] /= total;
                }
            }

            Strongest(boneSum, bones.AsSpan(v * Influences, Influences), weights.AsSpan(v * Influences, Influences));
            return scratch;
        }, static _ => { });

        Soften(covers, triangles, vertexCount, Covers, 1);
        return (bones, weights, covers);
    }

    /// <summary>Averages each vertex's values with its neighbours' a few times, so a colour edge drawn on the cells runs as a soft line instead of steps.</summary>
    private static void Soften(float[] values, IReadOnlyList<int> triangles, int vertexCount, int width, int rounds)
    {
        var sum = new float[values.Length];
        var count = new int[vertexCount];
        for (var round = 0; round < rounds; round++)
        {
            values.CopyTo(sum, 0);
            Array.Fill(count, 1);
            for (var t = 0; t < triangles.Count; t += 3)
            {
                for (var e = 0; e < 3; e++)
                {
                    var a = triangles[t + e];
                    var b = triangles[t + ((e + 1) % 3)];
                    if (a >= vertexCount || b >= vertexCount)
                    {
                        continue;
                    }

                    for (var c = 0; c < width; c++)
                    {
                        sum[(a * width) + c] += values[(b * width) + c];
                        sum[(b * width) + c] += values[(a * width) + c];
                    }

                    count[a]++;
                    count[b]++;
                }
            }

            for (var v = 0; v < vertexCount; v++)
            {
                for (var c = 0; c < width; c++)
                {
                    values[(v * width) + c] = sum[(v * width) + c] / count[v];
                }
            }
        }
    }

    /// <summary>The <see cref="Influences"/> largest of <paramref name="sums"/>, scaled to add up to 1.</summary>
    private static void Strongest(float[] sums, Span<int> bones, Span<float> weights)
    {
        weights.Clear();
        bones.Clear();
        for (var b = 0; b < sums.Length; b++)
        {
            var w = sums[b];
            if (w <= 0f)
            {
                continue;
            }

            var slot = -1;
            for (var i = 0; i < Influences; i++)
            {
                if (slot < 0 || weights[i] < weights[slot])
                {
                    slot = i;
                }
            }

            if (w > weights[slot])
            {
                weights[slot] = w;
                bones[slot] = b;
            }
        }

        var total = 0f;
        foreach (var w in weights)
        {
            total += w;
        }

        if (total <= 0f)
        {
            weights[0] = 1f;
            bones[0] = (int)HumanBodyBones.Hips;
            return;
        }

        for (var i = 0; i < Influences; i++)
        {
            weights[i] /= total;
        }
    }

    /// <summary>The eyeballs' vertices, in the order <see cref="WithEyes"/> lays them: per eye (left first) ring by ring, the poles single.</summary>
    private static void EyeVertices(HumanSkeleton skeleton, Action<Vector3, Vector3, BodyCover> add)
    {
        var s = skeleton.Scale;
        var radius = HumanBodyShapes.EyeRadius(skeleton.Shape) * s;
        foreach (var left in new[] { true, false })
        {
            var centre = skeleton.RestPosition(HumanBodyBones.Head) + (HumanBodyShapes.EyeOffset(skeleton.Shape, left) * s);
            for (var r = 0; r < EyeRings.Length; r++)
            {
                var theta = EyeRings[r] * MathUtil.Deg2Rad;
                var cover = EyeRings[r] < 12f ? BodyCover.Pupil : EyeRings[r] < 26f ? BodyCover.Iris : BodyCover.EyeWhite;
                var around = r == 0 || r == EyeRings.Length - 1 ? 1 : EyeSegments;
                for (var j = 0; j < around; j++)
                {
                    var phi = j * 2f * MathF.PI / EyeSegments;
                    var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta));
                    add(centre + (n * radius), n, cover);
                }
            }
        }
    }

    /// <summary>Puts the eyeballs, which follow the body's vertices from <paramref name="start"/>, into the skeleton's sockets.</summary>
    private void PlaceEyes(HumanSkeleton skeleton, int start)
    {
        var at = start;
        EyeVertices(skeleton, (p, n, _) =>
        {
            Positions[at] = p;
            Normals[at] = n;
            at++;
        });
    }

    private const int EyeSegments = 14;
    private static readonly float[] EyeRings = [0f, 9f, 17f, 24f, 30f, 45f, 65f, 90f, 125f, 160f, 180f];

    /// <summary>This mesh with an eyeball in each socket: white, an iris round the front and a pupil at its middle.</summary>
    private HumanBodyMesh WithEyes(HumanSkeleton skeleton)
    {
        const int segments = EyeSegments;
        var rings = EyeRings;
        var positions = Positions.ToList();
        var normals = Normals.ToList();
        var triangles = Triangles.ToList();
        var bones = BoneIndices.ToList();
        var weights = BoneWeights.ToList();
        var covers = CoverMix.ToList();
        var s = skeleton.Scale;
        var radius = HumanBodyShapes.EyeRadius(skeleton.Shape) * s;
        foreach (var left in new[] { true, false })
        {
            var centre = skeleton.RestPosition(HumanBodyBones.Head) + (HumanBodyShapes.EyeOffset(skeleton.Shape, left) * s);
            var first = positions.Count;
            for (var r = 0; r < rings.Length; r++)
            {
                var theta = rings[r] * MathUtil.Deg2Rad;
                var cover = rings[r] < 12f ? BodyCover.Pupil : rings[r] < 26f ? BodyCover.Iris : BodyCover.EyeWhite;
                var around = r == 0 || r == rings.Length - 1 ? 1 : segments;
                for (var j = 0; j < around; j++)
                {
                    var phi = j * 2f * MathF.PI / segments;
                    var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta));
                    positions.Add(centre + (n * radius));
                    normals.Add(n);
                    bones.AddRange([(int)HumanBodyBones.Head, 0, 0, 0]);
                    weights.AddRange([1f, 0f, 0f, 0f]);
                    for (var c = 0; c < Covers; c++)
                    {
                        covers.Add(c == (int)cover ? 1f : 0f);
                    }
                }
            }

            int At(int ring, int j) => ring == 0 ? first : ring == rings.Length - 1 ? first + 1 + ((rings.Length - 2) * segments) : first + 1 + ((ring - 1) * segments) + (j % segments);
            void Triangle(int a, int b, int c)
            {
                // wound to face out of the ball
                var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
                var outward = Vector3.Dot(face, positions[a] + positions[b] + positions[c] - (3f * centre)) >= 0f;
                triangles.AddRange(outward ? [a, b, c] : [a, c, b]);
            }

            for (var r = 0; r < rings.Length - 1; r++)
            {
                for (var j = 0; j < segments; j++)
                {
                    var a = At(r, j);
                    var b = At(r, j + 1);
                    var c = At(r + 1, j + 1);
                    var d = At(r + 1, j);
                    if (r > 0)
                    {
                        Triangle(a, b, c);
                    }

                    if (r < rings.Length - 2)
                    {
                        Triangle(a, c, d);
                    }
                }
            }
        }

        return new HumanBodyMesh([.. positions], [.. normals], [.. triangles], [.. bones], [.. weights], [.. covers]);
    }
}
