using System.Numerics;

namespace Openfield.Engine;

/// <summary>
/// Deforms the generated body with its bones on the CPU into a <see cref="Mesh"/> that the mesh
/// renderer draws: each vertex and normal moves with up to four bones, blended by their weights.
/// Colours come from the body's palette and the vertex's mix of covers.
/// </summary>
internal sealed class HumanoidSkin
{
    private const int Bones = (int)HumanBodyBones.LastBone;

    private readonly HumanBodyMesh _bind;
    private readonly Matrix4x4[] _skinning = new Matrix4x4[Bones];
    private readonly Vector3[] _positions;
    private readonly Vector3[] _normals;

    public HumanoidSkin(HumanBodyMesh bind, Mesh mesh)
    {
        _bind = bind;
        Mesh = mesh;
        _positions = (Vector3[])bind.Positions.Clone();
        _normals = (Vector3[])bind.Normals.Clone();
        mesh.vertices = _positions;
        mesh.normals = _normals;
        mesh.triangles = bind.Triangles;
        mesh.uv = [];
        mesh.colors = new Color[bind.VertexCount];
        mesh.MarkChanged();
    }

    public Mesh Mesh { get; }

    /// <summary>The rest-pose mesh this skin deforms.</summary>
    public HumanBodyMesh Bind => _bind;

    public int VertexCount => _bind.VertexCount;

    /// <summary>Colours every vertex from the palette (one colour per cover).</summary>
    public void Paint(ReadOnlySpan<Color> palette)
    {
        var colors = Mesh.colors;
        var covers = HumanBodyMesh.Covers;
        for (var v = 0; v < colors.Length; v++)
        {
            var c = new Color(0f, 0f, 0f, 0f);
            for (var k = 0; k < covers; k++)
            {
                var w = _bind.CoverMix[(v * covers) + k];
                if (w > 0f)
                {
                    c += palette[k] * w;
                }
            }

            colors[v] = c;
        }

        Mesh.MarkChanged();
    }

    /// <summary>Moves the vertices with the skeleton's bones, into the space of <paramref name="meshSpace"/> (the object the mesh is drawn at).</summary>
    public void Deform(HumanSkeleton skeleton, Transform meshSpace)
    {
        var toMesh = meshSpace.worldToLocalMatrix;
        for (var b = 0; b < Bones; b++)
        {
            var bone = skeleton[(HumanBodyBones)b]!;
            _skinning[b] = Matrix4x4.CreateTranslation(-skeleton.RestPosition((HumanBodyBones)b)) * bone.localToWorldMatrix * toMesh;
        }

        var bind = _bind;
        for (var v = 0; v < _positions.Length; v++)
        {
            var p = bind.Positions[v];
            var n = bind.Normals[v];
            var o = v * HumanBodyMesh.Influences;
            var moved = Vector3.Zero;
            var turned = Vector3.Zero;
            for (var i = 0; i < HumanBodyMesh.Influences; i++)
            {
                var w = bind.BoneWeights[o + i];
                if (w <= 0f)
                {
                    continue;
                }

                ref readonly var m = ref _skinning[bind.BoneIndices[o + i]];
                moved += Vector3.Transform(p, m) * w;
                turned += Vector3.TransformNormal(n, m) * w;
            }

            _positions[v] = moved;
            _normals[v] = VectorMath.Normalize(turned);
        }

        Mesh.MarkChanged();
    }
}
