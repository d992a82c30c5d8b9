using System.Numerics;
using Openfield.Engine;
using Openfield.Game.Packages.World;

namespace Openfield.Game.World;

/// <summary>
/// A top-down orthographic picture of one terrain tile, written as a PNG: one capture camera on
/// the object "OrthoCaptureCam" (kept between bakes until <see cref="RemoveOrthoCam"/>) and one
/// temporary render target a bake. One bake at a time, on the main thread.
/// </summary>
public static class OrthographicBake
{
    private static readonly RuntimeStatic<Camera> OrthoCamera = new();
    private static readonly RuntimeStatic<RenderTexture> TmpRenderTexture = new();

    /// <summary>The capture camera, or none.</summary>
    public static Camera? m_orthoCamera
    {
        get => Live(OrthoCamera.Value);
        set => OrthoCamera.Value = value;
    }

    /// <summary>The temporary render target of the bake under way, or none.</summary>
    public static RenderTexture? m_tmpRenderTexture
    {
        get => TmpRenderTexture.Value;
        set => TmpRenderTexture.Value = value;
    }

    /// <summary>Sets up the capture camera at the position, looking straight down.</summary>
    public static Camera CreateOrthoCam(Vector3 position, float nearClipping, float farClipping, float size, int cullingMask)
    {
        var holder = SceneObject.Find("OrthoCaptureCam") ?? new SceneObject("OrthoCaptureCam");
        holder.transform.position = position;
        holder.transform.rotation = Rotations.Euler(90f, 0f, 0f);
        var camera = holder.GetComponent<Camera>() ?? holder.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.Skybox;
        camera.backgroundColor = new Color(0f, 0f, 0f, 1f);
        camera.cullingMask = cullingMask;
        camera.orthographic = true;
        camera.orthographicSize = size;
        camera.nearClipPlane = nearClipping;
        camera.farClipPlane = farClipping;
        camera.depth = 0f;
        // it draws only when a bake asks: the frames' camera loop leaves it out
        camera.enabled = false;
        m_orthoCamera = camera;
        return camera;
    }

    /// <summary>Gives back the camera's target, if any, and destroys the camera's object at once.</summary>
    public static void RemoveOrthoCam()
    {
        if (m_orthoCamera is not { } camera)
        {
            return;
        }

        if (camera.targetTexture is { } target)
        {
            ReleaseTarget(target);
            camera.targetTexture = null;
        }

        SceneObject.DestroyImmediate(camera.sceneObject);
        m_orthoCamera = null;
    }

    /// <summary>
    /// Pictures the tile from above its centre at its base height, with the near plane the tile's
    /// height plus 200 behind the camera, so the whole terrain is seen, into a PNG at path + ".png".
    /// </summary>
    public static void BakeTerrain(Terrain terrain, int Xresolution, int Yresolution, string path, int cullingMask)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        var p = terrain.GetPosition();
        var s = terrain.terrainData?.size ?? Vector3.Zero;
        var position = new Vector3(p.X + (s.X * 0.5f), p.Y, p.Z + (s.Z * 0.5f));
        CreateOrthoCam(position, -(s.Y + 200f), 1f, s.X * 0.5f, cullingMask);
        m_tmpRenderTexture = RenderTexture.GetTemporary(new RenderTextureDescriptor(Xresolution, Yresolution, RenderTextureFormat.ARGB32, 24)
        {
            msaaSamples = 1,
            volumeDepth = 1,
            useMipMap = false,
            autoGenerateMips = false,
            sRGB = false,
            enableRandomWrite = false,
            useDynamicScale = false,
        });
        RenderToPng(path);
    }

    /// <summary>Renders the capture camera into the temporary target and writes it to path + ".png".</summary>
    public static void RenderToPng(string path)
    {
        if (m_orthoCamera is not { } camera)
        {
            Log.Error("Orthographic Bake: Camera does not exist!");
            return;
        }

        var target = m_tmpRenderTexture;
        camera.targetTexture = target;
        try
        {
            camera.Render();
            RenderTexture.active = target;
            if (target is not null)
            {
                ImageWriter.WriteRenderTexture(target, path + ".png", 75);
            }
        }
        finally
        {
            camera.targetTexture = null;
            RenderTexture.active = null;
            if (target is not null)
            {
                ReleaseTarget(target);
            }

            m_tmpRenderTexture = null;
        }
    }

    private static void ReleaseTarget(RenderTexture target)
    {
        if (target.isTemporary)
        {
            RenderTexture.ReleaseTemporary(target);
        }
        else
        {
            target.Release();
        }
    }

    private static Camera? Live(Camera? camera) => camera is not null && !camera.sceneObject.destroyed ? camera : null;
}
