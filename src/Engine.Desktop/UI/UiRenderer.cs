using System.Numerics;
using Openfield.Engine.Desktop.Rendering;
using Openfield.Engine.UI;
using Raylib_cs;
using EngineColor = Openfield.Engine.Color;
using Image = Openfield.Engine.UI.Image;
using Rect = Openfield.Engine.Rect;

namespace Openfield.Engine.Desktop.UI;

/// <summary>
/// Draws every canvas of a runtime after the 3D view, lowest sort order first: plain and
/// textured rectangles turned and scaled with their elements, images with their tint and
/// horizontal, vertical or radial fill, raw images (a camera's render target too), and texts
/// with bold runs, each at the opacity the canvas groups above it give. Masks clip by scissor.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private static readonly Vector2[] CornerSigns = [new(1f, 1f), new(-1f, 1f), new(-1f, -1f), new(1f, -1f)];

    private readonly SceneRenderer _scene;

    // scratch for the polygon being drawn: its points in the element's space and on the screen, and the radial sweep's steps
    private readonly List<Vector2> _points = [];
    private readonly List<float> _steps = [];
    private Vector2[] _screen = new Vector2[8];

    public UiRenderer(SceneRenderer scene, string? contentRoot = null)
    {
        _scene = scene;
        Fonts = new UiFonts(contentRoot);
        Measurer = new FontTextMeasurer(Fonts);
    }

    public UiFonts Fonts { get; }

    public FontTextMeasurer Measurer { get; }

    /// <summary>Finds the GPU texture of a sprite or texture asset; the textures code plugs in here. Render textures are found without it.</summary>
    public Func<Asset, Raylib_cs.Texture2D?>? TextureLookup { get; set; }

    /// <summary>Gives the runtime this window's text measurer and a UI system, before its first frame.</summary>
    public void Attach(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Services.Replace<ITextMeasurer>(Measurer);
        if (runtime.Content.Root.Length > 0)
        {
            Fonts.ContentRoot = runtime.Content.Root;
        }

        UiSystem.Of(runtime);
    }

    /// <summary>Draws the runtime's canvases (inside BeginDrawing); nothing when it has no UI.</summary>
    public void Draw(Runtime runtime, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.Services.TryGet<UiSystem>() is not { } ui)
        {
            return;
        }

        if (runtime.Services.TryGet<ITextMeasurer>() is null)
        {
            runtime.Services.Add<ITextMeasurer>(Measurer);
        }

        using var current = runtime.MakeCurrent();
        ui.UpdateLayout();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        try
        {
            var canvases = ui.canvases;
            for (var c = 0; c < canvases.Count; c++)
            {
                var nodes = ui.BuildTree(canvases[c]);
                for (var i = 0; i < nodes.Count; i++)
                {
                    var node = nodes[i];
                    if (node.graphic is { } graphic && node.alpha > 0f)
                    {
                        DrawNode(node, graphic, height);
                    }
                }
            }
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
    }

    private void DrawNode(in UiNode node, Graphic graphic, int height)
    {
        var color = graphic.drawColor;
        color.a *= node.alpha;
        if (color.a <= 0f)
        {
            return;
        }

        if (node.clipped)
        {
            if (node.clip.width <= 0f || node.clip.height <= 0f)
            {
                return;
            }

            Raylib.BeginScissorMode((int)MathF.Floor(node.clip.x), (int)MathF.Floor(height - node.clip.yMax), (int)MathF.Ceiling(node.clip.width), (int)MathF.Ceiling(node.clip.height));
        }

        switch (graphic)
        {
            case Image image:
                DrawImage(node, image, color, height);
                break;
            case RawImage raw:
                Polygon(RectPolygon(node.rect), node, TextureOf(raw.texture), raw.uvRect, color, height);
                break;
            case Text text:
                DrawText(node, text, color, height);
                break;
        }

        if (node.clipped)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndScissorMode();
        }
    }

    private void DrawImage(in UiNode node, Image image, EngineColor color, int height)
    {
        var texture = TextureOf(image.sprite?.texture);
        var uv = image.sprite is { texture: not null } sprite ? sprite.uvRect : new Rect(0f, 0f, 1f, 1f);

        var r = node.rect;
        if (image.material is { } material)
        {
            DrawWithMaterial(node, image, material, color, height);
            return;
        }

        if (image.type != ImageType.Filled || image.fillAmount >= 1f)
        {
            Polygon(RectPolygon(r), node, texture, uv, color, height);
            return;
        }

        if (image.fillAmount <= 0f)
        {
            return;
        }

        var f = image.fillAmount;
        switch (image.fillMethod)
        {
            case FillMethod.Horizontal:
                var w = r.width * f;
                Polygon(RectPolygon(image.fillOrigin == 1 ? new Rect(r.xMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height)), node, texture, uv, color, height);
                break;
            case FillMethod.Vertical:
                var h = r.height * f;
                Polygon(RectPolygon(image.fillOrigin == 1 ? new Rect(r.x, r.yMax - h, r.width, h) : new Rect(r.x, r.y, r.width, h)), node, texture, uv, color, height);
                break;
            default:
                Polygon(RadialPolygon(r, f, image.fillOrigin, image.fillClockwise), node, texture, uv, color, height);
                break;
        }
    }

    /// <summary>The image's quad through its material's shader; the picture is the sprite's, else the material's main texture.</summary>
    private void DrawWithMaterial(in UiNode node, Image image, Openfield.Engine.Material material, EngineColor color, int height)
    {
        var corners = RectPolygon(node.rect);
        Span<Vector2> screen = stackalloc Vector2[4];
        for (var i = 0; i < 4; i++)
        {
            screen[i] = Vector2.Transform(corners[i], node.toScreen);
        }

        var sprite = image.sprite is { texture: not null } s ? s : null;
        var uv = sprite?.uvRect ?? new Rect(0f, 0f, 1f, 1f);
        Rlgl.DrawRenderBatchActive();
        _scene.Shaders.DrawImage(material, sprite?.texture, screen, uv, color, height, image.runtime.Log);
    }

    /// <summary>A fan around the centre, from the start edge's middle, swept by the fill share; it follows the rectangle's edges exactly.</summary>
    private List<Vector2> RadialPolygon(Rect r, float fill, int origin, bool clockwise)
    {
        var points = _points;
        var steps = _steps;
        var centre = r.center;
        var half = new Vector2(r.width * 0.5f, r.height * 0.5f);
        var start = origin switch
        {
            1 => 0f,
            2 => MathF.PI * 0.5f,
            3 => MathF.PI,
            _ => MathF.PI * 1.5f,
        };
        var sweep = fill * MathF.Tau;
        var sign = clockwise ? -1f : 1f;

        // sample the sweep, and put in the corners so the edges stay straight
        steps.Clear();
        const int Segments = 64;
        for (var i = 0; i <= Segments; i++)
        {
            steps.Add(sweep * i / Segments);
        }

        foreach (var corner in CornerSigns)
        {
            var angle = MathF.Atan2(corner.Y * half.Y, corner.X * half.X);
            var along = ((sign * (angle - start)) % MathF.Tau + MathF.Tau) % MathF.Tau;
            if (along > 0f && along < sweep)
            {
                steps.Add(along);
            }
        }

        steps.Sort();
        points.Clear();
        points.Add(centre);
        for (var i = 0; i < steps.Count; i++)
        {
            var a = start + (sign * steps[i]);
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var tx = MathF.Abs(d.X) < 1e-6f ? float.PositiveInfinity : half.X / MathF.Abs(d.X);
            var ty = MathF.Abs(d.Y) < 1e-6f ? float.PositiveInfinity : half.Y / MathF.Abs(d.Y);
            points.Add(centre + (d * MathF.Min(tx, ty)));
        }

        return points;
    }

    private List<Vector2> RectPolygon(Rect r)
    {
        _points.Clear();
        _points.Add(new(r.x, r.y));
        _points.Add(new(r.x, r.yMax));
        _points.Add(new(r.xMax, r.yMax));
        _points.Add(new(r.xMax, r.y));
        return _points;
    }

    /// <summary>A convex polygon (a fan from its first point) in the element's space, coloured or textured by where each point lies in the rectangle.</summary>
    private void Polygon(List<Vector2> local, in UiNode node, Raylib_cs.Texture2D? texture, Rect uv, EngineColor color, int height)
    {
        var c = LitShader.ToRaylib(color);
        var count = local.Count;
        if (_screen.Length < count)
        {
            _screen = new Vector2[count * 2];
        }

        var screen = _screen;
        for (var i = 0; i < count; i++)
        {
            var s = Vector2.Transform(local[i], node.toScreen);
            screen[i] = new Vector2(s.X, height - s.Y);
        }

        if (texture is not { } t)
        {
            for (var i = 1; i + 1 < count; i++)
            {
                Raylib.DrawTriangle(screen[0], screen[i], screen[i + 1], c);
            }

            return;
        }

        var r = node.rect;
        // a draw call of its own: the batch's draw calls keep their mode and texture only while
        // neither changes, and a change of mode in Begin drops the texture set before it
        Rlgl.DrawRenderBatchActive();
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(t.Id);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (var i = 1; i + 1 < count; i++)
        {
            Vertex(0);
            Vertex(i);
            Vertex(i + 1);
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);

        void Vertex(int k)
        {
            var u = r.width == 0f ? 0f : (local[k].X - r.x) / r.width;
            var v = r.height == 0f ? 0f : (local[k].Y - r.y) / r.height;

            // on the GPU, CPU textures and camera targets alike keep their bottom row first
            Rlgl.TexCoord2f(uv.x + (u * uv.width), uv.y + (v * uv.height));
            Rlgl.Vertex2f(screen[k].X, screen[k].Y);
        }
    }

    private Raylib_cs.Texture2D? TextureOf(Asset? asset)
    {
        switch (asset)
        {
            case null:
                return null;
            case RenderTexture rt when _scene.TryGetTexture(rt, out var gpu):
                return gpu;
            case Texture2D cpu:
                return _scene.Textures.Get(cpu);
            default:
                return TextureLookup?.Invoke(asset);
        }
    }

    private void DrawText(in UiNode node, Text text, EngineColor color, int height)
    {
        var layout = text.GetLayout();
        if (layout.Lines.Count == 0)
        {
            return;
        }

        var r = node.rect;
        var m = node.toScreen;
        var scale = new Vector2(m.M11, m.M12).Length();
        var angle = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        var c = LitShader.ToRaylib(color);
        var row = (int)text.alignment / 3;
        var column = (int)text.alignment % 3;
        var top = row switch
        {
            0 => r.yMax,
            1 => r.center.Y + (layout.Height * 0.5f),
            _ => r.y + layout.Height,
        };
        var fontSize = text.fontSize * scale;
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            var lineTop = top - (i * layout.LineHeight);
            if (text.verticalOverflow == VerticalWrapMode.Truncate && lineTop - layout.LineHeight < r.y - 0.5f && i > 0)
            {
                break;
            }

            var left = column switch
            {
                0 => r.x,
                1 => r.center.X - (line.Width * 0.5f),
                _ => r.xMax - line.Width,
            };
            for (var k = 0; k < line.Runs.Count; k++)
            {
                var run = line.Runs[k];
                var at = Vector2.Transform(new Vector2(left + run.X, lineTop - ((layout.LineHeight - text.fontSize) * 0.5f)), m);
                var font = Fonts.Get(text.font, run.Bold);
                Raylib.DrawTextPro(font, run.Text, new Vector2(at.X, height - at.Y), Vector2.Zero, -angle, fontSize, FontTextMeasurer.Spacing(fontSize), c);
            }
        }
    }

    public void Dispose() => Fonts.Dispose();
}
