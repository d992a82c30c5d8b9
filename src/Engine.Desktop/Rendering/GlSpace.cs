using System.Numerics;

namespace Openfield.Engine.Desktop.Rendering;

/// <summary>
/// The one place where the engine's left-handed space meets OpenGL's right-handed one. Meshes
/// and model matrices go to the GPU as the engine has them; only the view matrix gets the z
/// mirror, so camera space looks down -z as OpenGL expects while the picture stays the one the
/// engine's camera sees (+x on the right, +z away from the camera). The mirror keeps the
/// on-screen winding, so a front face (clockwise seen from the front) stays clockwise: the 3D
/// pass culls counter-clockwise faces.
/// </summary>
public static class GlSpace
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World to OpenGL camera space, in engine (row-vector) form.</summary>
    public static Matrix4x4 View(Camera camera) => camera.worldToCameraMatrix * MirrorZ;

    /// <summary>OpenGL projection (camera looks down -z, depth to -1..1), in engine (row-vector) form.</summary>
    public static Matrix4x4 Projection(Camera camera, float aspect)
    {
        var (near, far) = ClipPlanes(camera);
        var m = default(Matrix4x4);
        if (camera.orthographic)
        {
            var halfH = MathF.Max(camera.orthographicSize, 1e-4f);
            var halfW = halfH * aspect;
            m.M11 = 1f / halfW;
            m.M22 = 1f / halfH;
            m.M33 = -2f / (far - near);
            m.M43 = -(far + near) / (far - near);
            m.M44 = 1f;
            return m;
        }

        var f = 1f / MathF.Tan(System.Math.Clamp(camera.fieldOfView, 0.01f, 179f) * 0.5f * MathUtil.Deg2Rad);
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (near - far);
        m.M34 = -1f;
        m.M43 = 2f * far * near / (near - far);
        return m;
    }

    /// <summary>
    /// The near and far planes drawn with: an orthographic camera keeps its near plane as given,
    /// also behind it (a bake from ground level looks up to the peaks above); a perspective one
    /// needs it in front. The far plane stays beyond the near one.
    /// </summary>
    public static (float Near, float Far) ClipPlanes(Camera camera)
    {
        var near = camera.orthographic ? camera.nearClipPlane : MathF.Max(camera.nearClipPlane, 1e-4f);
        return (near, MathF.Max(camera.farClipPlane, near + 1e-3f));
    }

    /// <summary>Raylib's matrices are the column-vector form: the transpose of System.Numerics'.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 engine) => Matrix4x4.Transpose(engine);
}
