/*
 * Builds six inward-facing planes from a camera or a view-projection matrix and tests boxes and
 * spheres against them. FromCamera makes a matrix with depth 0 to 1 and hands it to
 * FromViewProjection, which reads the planes off its columns. The tests are conservative: a shape
 * outside the volume but not wholly behind a single plane still passes.
 */
using System.Numerics;

namespace Openfield.Engine.Desktop.Rendering;

/// <summary>The six planes of a camera's view volume in world space, for culling boxes.</summary>
public readonly struct Frustum
{
    /// <summary>
    /// Each plane holds its normal in XYZ and its offset in W; a point is inside when dot(normal,
    /// point) + W is at least 0. Null in a default Frustum, so get one from the factory methods
    /// before testing.
    /// </summary>
    private readonly Vector4[] _planes;

    private Frustum(Vector4[] planes)
    {
        _planes = planes;
    }

    public static Frustum FromCamera(Camera camera, float aspect)
    {
        var (near, far) = GlSpace.ClipPlanes(camera);
        // orthographicSize is half the view height: size 5 at aspect 2 gives a volume 20 wide and
        // 10 high.
        var projection = camera.orthographic
            ? Matrix4x4.CreateOrthographicLeftHanded(camera.orthographicSize * 2f * aspect, camera.orthographicSize * 2f, near, far)
            : Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(System.Math.Clamp(camera.fieldOfView, 0.01f, 179f) * MathUtil.Deg2Rad, aspect, near, far);
        return FromViewProjection(camera.worldToCameraMatrix * projection);
    }

    /// <summary>Planes from a row-vector view-projection whose depth runs 0 to 1.</summary>
    public static Frustum FromViewProjection(Matrix4x4 m)
    {
        // With row vectors, a clip coordinate is the point's dot product with a matrix column, so
        // the columns are gathered here.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        // Left, right, bottom, top, near, far. From -w <= x <= w come c4 + c1 and c4 - c1; near is
        // c3 alone because depth starts at 0, not -w.
        Vector4[] planes = [c4 + c1, c4 - c1, c4 + c2, c4 - c2, c3, c4 - c3];
        for (var i = 0; i < planes.Length; i++)
        {
            // Unit normals make the plane value a true distance, which the sphere test compares
            // with a radius. A zero normal is divided by 1 to avoid NaN.
            var length = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            planes[i] /= length > 0f ? length : 1f;
        }

        return new Frustum(planes);
    }

    /// <summary>False only when the box lies wholly outside one plane.</summary>
    public bool Intersects(Vector3 min, Vector3 max)
    {
        foreach (var p in _planes)
        {
            // the corner farthest along the plane's normal
            var corner = new Vector3(p.X >= 0f ? max.X : min.X, p.Y >= 0f ? max.Y : min.Y, p.Z >= 0f ? max.Z : min.Z);
            if ((p.X * corner.X) + (p.Y * corner.Y) + (p.Z * corner.Z) + p.W < 0f)
            {
                return false;
            }
        }

        return true;
    }

    public bool Intersects(Bounds box) => Intersects(box.min, box.max);

    public bool IntersectsSphere(Vector3 centre, float radius)
    {
        foreach (var p in _planes)
        {
            // At radius 2, a centre 3 behind the plane is rejected and one 1 behind it is kept.
            if ((p.X * centre.X) + (p.Y * centre.Y) + (p.Z * centre.Z) + p.W < -radius)
            {
                return false;
            }
        }

        return true;
    }
}
