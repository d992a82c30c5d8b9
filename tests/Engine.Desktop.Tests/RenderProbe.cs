/*
 * Provides the scene and the pixel measurements that the drawing tests share. RenderProbe owns a
 * TestHost and sets up a camera that draws into a texture, a light and an ambient level; a test
 * adds shapes, calls Render and gets an image. PixelMath then reduces that image to counts and
 * mean positions of pixels that pass a colour test. Render steps the runtime before it draws, so
 * each call moves the scene on by one frame.
 */
using System.Numerics;
using Openfield.Engine.Desktop;
using Raylib_cs;

namespace Openfield.Engine.Desktop.Tests;

/// <summary>Builds small scenes in a runtime of their own and reads back what a camera drew into its texture.</summary>
internal sealed class RenderProbe : IDisposable
{
    private readonly TestHost _host;

    public RenderProbe(int width = 160, int height = 96, bool playing = true)
    {
        _host = new TestHost(frameTime: 1f / 60f, playing: playing);
        Runtime = _host.Runtime;
        Target = new RenderTexture(width, height);
        var cameraObject = Runtime.CreateObject("Camera");
        cameraObject.tag = "MainCamera";
        Camera = cameraObject.AddComponent<Camera>();
        Camera.clearFlags = CameraClearFlags.SolidColor;
        // Black matches none of the colour tests in PixelMath, so the background never adds to a
        // count.
        Camera.backgroundColor = Color.black;
        Camera.targetTexture = Target;
        var lightObject = Runtime.CreateObject("Sun");
        Light = lightObject.AddComponent<Light>();
        lightObject.transform.rotation = Rotations.Euler(50f, 30f, 0f);
        Runtime.Services.Get<RenderSettings>().Edit(RenderWriter.Scene, look => look with { ambientLight = new Color(0.5f, 0.5f, 0.5f, 1f) });
    }

    public Runtime Runtime { get; }

    public RenderTexture Target { get; }

    public Camera Camera { get; }

    public Light Light { get; }

    /// <summary>
    /// Unlit by default, so that the light's angle does not shift a shape's colour out of the
    /// ranges PixelMath accepts; lighting tests pass false.
    /// </summary>
    public MeshRenderer Shape(PrimitiveShape shape, Vector3 position, Color color, float scale = 1f, bool unlit = true)
    {
        var obj = Runtime.CreateObject(shape.ToString());
        obj.transform.position = position;
        obj.transform.localScale = new Vector3(scale);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.shape = shape;
        renderer.color = color;
        renderer.unlit = unlit;
        return renderer;
    }

    /// <summary>Steps one frame and draws it; the pixels of the camera's texture, rows from the top.</summary>
    public RgbaImage Render(WindowFixture window, Action? afterStep = null, [System.Runtime.CompilerServices.CallerMemberName] string test = "")
    {
        Runtime.Step();
        // Runs after the scripts have stepped and before the draw, for things that must be queued
        // for this very frame.
        afterStep?.Invoke();
        return window.Run(host =>
        {
            Raylib.BeginDrawing();
            // The 320 by 240 here is separate from the camera's texture, whose own size decides
            // the dimensions of the returned image.
            host.Draw(Runtime, 320, 240);
            Raylib.EndDrawing();
            // Null means the texture has no drawn content; throwing keeps a test for absent
            // colours from passing on an empty result.
            var pixels = host.Backend.Renderer.ReadPixels(Target) ?? throw new InvalidOperationException("nothing was drawn into the camera's texture");
            var image = RgbaImage.FromPixels(Target.width, Target.height, pixels);
            PixelMath.Keep(image, test);
            return image;
        });
    }

    public void Dispose() => _host.Dispose();
}

internal static class PixelMath
{
    /// <summary>With OPENFIELD_TEST_IMAGES=folder set, keeps what a test saw there, for looking at (call on the window's thread).</summary>
    public static void Keep(RgbaImage image, string name)
    {
        // An unset or empty variable turns this off. The file is named after the test alone, so
        // renders made under the same name share one path.
        if (Environment.GetEnvironmentVariable("OPENFIELD_TEST_IMAGES") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            image.Save(Path.Combine(folder, name + ".png"));
        }
    }

    /// <summary>Mean position (x right, y down) of pixels that are mostly one channel; null when there are none.</summary>
    public static Vector2? Centroid(RgbaImage image, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        var sum = Vector2.Zero;
        var count = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                if (match(image[x, y]))
                {
                    // Matching pixels weigh the same whatever their brightness: (2, 4) and (4, 4)
                    // give (3, 4). Two separate patches give a point between them, which need not
                    // match itself.
                    sum += new Vector2(x, y);
                    count++;
                }
            }
        }

        return count == 0 ? null : sum / count;
    }

    public static int Count(RgbaImage image, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        var count = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                if (match(image[x, y]))
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>
    /// The limits leave a gap between 80 and 150, so blended edge pixels may match no colour, and
    /// no pixel can match two of these four tests. White and grey fail them all, and alpha is
    /// ignored.
    /// </summary>
    public static bool IsRed((byte R, byte G, byte B, byte A) p) => p.R > 150 && p.G < 80 && p.B < 80;

    public static bool IsBlue((byte R, byte G, byte B, byte A) p) => p.B > 150 && p.R < 80 && p.G < 80;

    public static bool IsGreen((byte R, byte G, byte B, byte A) p) => p.G > 150 && p.R < 80 && p.B < 80;

    public static bool IsYellow((byte R, byte G, byte B, byte A) p) => p.R > 150 && p.G > 150 && p.B < 80;
}
