using System.Numerics;
using Raylib_cs;

namespace Openfield.Engine.Desktop.Rendering;

/// <summary>
/// Draws the live particles of every particle system a camera sees as small quads that face
/// the camera, unlit, blended, tested against depth but not writing it (so particles do not
/// cut holes in one another). Runs inside a camera's 3D pass.
/// </summary>
internal static class ParticleRenderer
{
    /// <summary>Draws the particles and returns how many quads were drawn.</summary>
    public static int Draw(in CameraPass pass)
    {
        var systems = SceneObject.FindObjectsOfType<ParticleSystem>();
        if (systems.Length == 0)
        {
            return 0;
        }

        var rotation = pass.Camera.transform.rotation;
        var right = Vector3.Transform(VectorMath.Right, rotation);
        var up = Vector3.Transform(VectorMath.Up, rotation);
        var drawn = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        try
        {
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            foreach (var system in systems)
            {
                if (!pass.SeesLayer(system.sceneObject.layer))
                {
                    continue;
                }

                foreach (var p in system.particles)
                {
                    var half = p.size * 0.5f;
                    var r = right * half;
                    var u = up * half;
                    var c = p.color;
                    Rlgl.Color4f(c.r, c.g, c.b, c.a);
                    Vertex(p.position - r - u);
                    Vertex(p.position + r - u);
                    Vertex(p.position + r + u);
                    Vertex(p.position - r + u);
                    drawn++;
                }
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }

        return drawn;
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
}
