/*
 * Draws small scenes through the desktop renderer and judges the resulting pixels. All but the two
 * font tests build a RenderProbe, set up its camera and objects, call Render with the shared
 * window fixture and then count or sample colours in the returned image. The font tests, and the
 * one that reads back a second texture, go through window.Run, which hands their callback the
 * host. Scene state must be complete before Render, since the image holds only what was set by
 * then. The class belongs to the window's xunit collection, so its tests do not run in parallel
 * with others that use the window.
 */
using System.Numerics;

namespace Openfield.Engine.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class RendererTests(WindowFixture window)
{
    [DisplayFact]
    public void A_skybox_camera_clears_to_a_gradient_from_the_sky_colour_at_the_top_to_the_horizon_colour()
    {
        using var probe = new RenderProbe();
        probe.Camera.clearFlags = CameraClearFlags.Skybox;
        // Sky blue and horizon yellow are opposites in each colour channel, so a swapped or flat
        // gradient cannot pass for the right one.
        probe.Runtime.Services.Get<RenderSettings>().Edit(RenderWriter.Scene, look => look with { skyColor = new Color(0f, 0f, 1f, 1f), horizonColor = new Color(1f, 1f, 0f, 1f) });

        var image = probe.Render(window);

        // Row 0 is the top of the image and row Height - 1 the bottom.
        var top = image[image.Width / 2, 0];
        var bottom = image[image.Width / 2, image.Height - 1];
        Assert.True(top.B > 230 && top.R < 25, $"top row should be the sky colour, is {top}");
        Assert.True(bottom.R > 230 && bottom.G > 230 && bottom.B < 25, $"bottom row should be the horizon colour, is {bottom}");
    }

    /// <summary>
    /// The cube is on layer 8, so bit 8 of the mask decides. -1 has all bits set and shows it, 1
    /// &lt;&lt; 8 has that bit alone and shows it, and ~(1 &lt;&lt; 8) has all the others and hides
    /// it.
    /// </summary>
    [DisplayTheory]
    [InlineData(-1, true)]
    [InlineData(1 << 8, true)]
    [InlineData(~(1 << 8), false)]
    public void The_culling_mask_picks_objects_by_their_layer(int mask, bool seen)
    {
        using var probe = new RenderProbe();
        probe.Camera.cullingMask = mask;
        probe.Shape(PrimitiveShape.Cube, new Vector3(0f, 0f, 5f), Color.red).sceneObject.layer = 8;

        var image = probe.Render(window);

        Assert.Equal(seen, PixelMath.Count(image, PixelMath.IsRed) > 0);
    }

    [DisplayFact]
    public void A_layer_cull_distance_hides_objects_of_that_layer_beyond_it_and_the_far_plane_hides_the_rest()
    {
        using var probe = new RenderProbe();
        probe.Camera.farClipPlane = 50f;
        // The array is indexed by layer, so this limits layer 9 to 20 units, while layers left
        // alone are held only by the far plane at 50.
        probe.Camera.layerCullDistances[9] = 20f;
        var nearOnLayer = probe.Shape(PrimitiveShape.Cube, new Vector3(-2f, 0f, 10f), Color.red);
        // At depth 30 this cube is past its layer's 20 but well inside the far plane, so only the
        // layer distance can hide it. The green cube at the same depth stays on layer 0 as the
        // counterpart.
        var farOnLayer = probe.Shape(PrimitiveShape.Cube, new Vector3(4f, 0f, 30f), Color.blue, 3f);
        probe.Shape(PrimitiveShape.Cube, new Vector3(-4f, 0f, 30f), Color.green, 3f);
        // Ten units wide and centred at 70, it starts at 65, so no part of it reaches inside the
        // far plane at 50.
        probe.Shape(PrimitiveShape.Cube, new Vector3(0f, 0f, 70f), Color.yellow, 10f);
        nearOnLayer.sceneObject.layer = 9;
        farOnLayer.sceneObject.layer = 9;

        var image = probe.Render(window);

        Assert.True(PixelMath.Count(image, PixelMath.IsRed) > 0, "within its layer's distance");
        Assert.Equal(0, PixelMath.Count(image, PixelMath.IsBlue));
        Assert.True(PixelMath.Count(image, PixelMath.IsGreen) > 0, "layer 0 has no cull distance of its own");
        Assert.Equal(0, PixelMath.Count(image, PixelMath.IsYellow));
    }

    [DisplayFact]
    public void A_generated_mesh_is_drawn_and_drawn_again_after_it_changes()
    {
        using var probe = new RenderProbe();
        // The corners are wound so that the cross product of the first two edges, (0, 2, 0) and
        // (2, 0, 0), is (0, 0, -4): the triangle faces back along z, towards the camera.
        var mesh = new Mesh
        {
            vertices = [new Vector3(-1f, -1f, 0f), new Vector3(-1f, 1f, 0f), new Vector3(1f, -1f, 0f)],
            colors = [Color.red, Color.red, Color.red],
            triangles = [0, 1, 2],
        };
        mesh.RecalculateNormals();
        var obj = probe.Runtime.CreateObject("Generated");
        obj.transform.position = new Vector3(0f, 0f, 3f);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        // Unlit keeps shading out of the result, so the vertex colours can be matched by the plain
        // red and blue tests.
        renderer.unlit = true;

        var first = probe.Render(window);
        // The vertices and triangles stay the same, so a second picture still showing red would
        // mean the old colours were drawn again.
        mesh.colors = [Color.blue, Color.blue, Color.blue];
        mesh.MarkChanged();
        var second = probe.Render(window);

        Assert.True(PixelMath.Count(first, PixelMath.IsRed) > 100, "the red triangle should show");
        Assert.Equal(0, PixelMath.Count(second, PixelMath.IsRed));
        Assert.True(PixelMath.Count(second, PixelMath.IsBlue) > 100, "the new colours should show once the mesh is marked changed");
    }

    /// <summary>
    /// With false the triangle only moves and the counts stay at 3 vertices and 3 indices. With
    /// true the mesh grows to 6 of each, so data sized for the first draw would no longer fit.
    /// </summary>
    [DisplayTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mesh_whose_vertices_move_or_whose_triangles_change_is_drawn_as_it_is_now(bool moreTriangles)
    {
        using var probe = new RenderProbe();
        // The left triangle spans x from -1.8 to -0.2 and its copy, moved by 2, from 0.2 to 1.8.
        // Neither crosses x = 0, so each stays in its own half of the picture.
        Vector3[] left = [new Vector3(-1.8f, -1f, 0f), new Vector3(-1.8f, 1f, 0f), new Vector3(-0.2f, -1f, 0f)];
        Vector3[] right = [.. left.Select(v => v + new Vector3(2f, 0f, 0f))];
        var mesh = new Mesh { vertices = left, colors = [Color.red, Color.red, Color.red], triangles = [0, 1, 2] };
        mesh.RecalculateNormals();
        var obj = probe.Runtime.CreateObject("Generated");
        obj.transform.position = new Vector3(0f, 0f, 3f);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.unlit = true;
        var first = probe.Render(window);

        // a body the bones moved keeps its triangles; a mesh built again may not
        mesh.vertices = moreTriangles ? [.. left, .. right] : right;
        // One colour for each vertex, taken from the new vertex array, so the two lengths agree in
        // both cases.
        mesh.colors = [.. mesh.vertices.Select(_ => Color.red)];
        // Indices 3 to 5 address the right triangle, which was appended after the three left
        // vertices.
        mesh.triangles = moreTriangles ? [0, 1, 2, 3, 4, 5] : [0, 1, 2];
        mesh.RecalculateNormals();
        var second = probe.Render(window);

        // Counts red pixels in one half by walking a flat index: i % Width is the column and i /
        // Width the row. In an image 160 wide, i = 250 is column 90 of row 1, which is in the
        // right half.
        int Red(RgbaImage image, bool rightHalf) =>
            Enumerable.Range(0, image.Width * image.Height).Count(i => (i % image.Width >= image.Width / 2) == rightHalf && PixelMath.IsRed(image[i % image.Width, i / image.Width]));
        Assert.True(Red(first, rightHalf: false) > 100 && Red(first, rightHalf: true) == 0, "drawn first on the left");
        Assert.True(Red(second, rightHalf: true) > 100, "drawn where its vertices are now");
        // The left half stays red only when the left triangle was kept; if the mesh merely moved,
        // red there would be a leftover of the first draw.
        Assert.Equal(moreTriangles, Red(second, rightHalf: false) > 100);
    }

    [DisplayFact]
    public void The_renderer_colour_multiplies_the_vertex_colours()
    {
        using var probe = new RenderProbe();
        // The quad's own vertex colours are white, so multiplying them by the green tint must give
        // pure green at the centre.
        probe.Shape(PrimitiveShape.Quad, new Vector3(0f, 0f, 1f), new Color(0f, 1f, 0f, 1f), 2f);

        var image = probe.Render(window);

        var centre = image[image.Width / 2, image.Height / 2];
        Assert.True(PixelMath.IsGreen(centre), $"a white quad tinted green should be green, is {centre}");
    }

    [DisplayFact]
    public void An_orthographic_camera_shows_near_and_far_objects_at_the_same_size()
    {
        using var probe = new RenderProbe(100, 100);
        probe.Camera.orthographic = true;
        // The size is half the height of the view, so 5 shows 10 units from top to bottom, and the
        // square target makes that 10 units across as well.
        probe.Camera.orthographicSize = 5f;
        probe.Shape(PrimitiveShape.Cube, new Vector3(-2.5f, 0f, 5f), Color.red, 2f);
        // Ten times as deep as the red cube, it would shrink to a small fraction of that area in a
        // perspective view. At x = 2.5 and 2 wide it spans 1.5 to 3.5, clear of the red cube and
        // inside the view.
        probe.Shape(PrimitiveShape.Cube, new Vector3(2.5f, 0f, 50f), Color.blue, 2f);

        var image = probe.Render(window);

        var red = PixelMath.Count(image, PixelMath.IsRed);
        var blue = PixelMath.Count(image, PixelMath.IsBlue);
        Assert.InRange(red, 350, 450); // 2 of 10 units across 100 pixels: 20 by 20
        Assert.InRange(blue, red - 40, red + 40);
    }

    [DisplayFact]
    public void Fog_pulls_far_objects_to_the_fog_colour()
    {
        using var probe = new RenderProbe();
        // Linear fog grows from none at 10 to full at 40. The near cube at 6 gets none, while at
        // depth 38 the share is (38 - 10) / (40 - 10), about 0.93, which turns red nearly white.
        probe.Runtime.Services.Get<RenderSettings>().Edit(RenderWriter.Scene, look => look with
        {
            fog = true,
            fogMode = FogMode.Linear,
            fogColor = new Color(1f, 1f, 1f, 1f),
            fogStartDistance = 10f,
            fogEndDistance = 40f,
        });
        probe.Shape(PrimitiveShape.Cube, new Vector3(-3f, 0f, 6f), Color.red);
        probe.Shape(PrimitiveShape.Cube, new Vector3(12f, 0f, 38f), Color.red, 4f);

        var image = probe.Render(window);

        // The centroid is null when no pixel matches, hence the check before its value is read.
        // Red left on the far cube would pull the centroid to the right.
        var near = PixelMath.Centroid(image, PixelMath.IsRed);
        Assert.NotNull(near);
        Assert.True(near.Value.X < image.Width / 2f, "only the near cube should still read as red");
        var fogged = PixelMath.Centroid(image, p => p.R > 180 && p.G > 180 && p.B > 180);
        Assert.NotNull(fogged);
        Assert.True(fogged.Value.X > image.Width / 2f, "the far cube on the right should be nearly fog white");
    }

    [DisplayFact]
    public void Cameras_draw_by_depth_into_their_own_textures_each_with_its_own_clear()
    {
        using var probe = new RenderProbe();
        var second = probe.Runtime.CreateObject("Map camera").AddComponent<Camera>();
        var mapTexture = new RenderTexture(32, 32);
        // Drawing into its own texture keeps this camera's green clear out of the probe's picture.
        second.targetTexture = mapTexture;
        second.clearFlags = CameraClearFlags.SolidColor;
        second.backgroundColor = Color.green;
        second.depth = -1f;
        probe.Shape(PrimitiveShape.Cube, new Vector3(0f, 0f, 5f), Color.red);

        probe.Render(window);
        // The pixels come back as a flat byte array, four bytes to a pixel and row after row, so
        // pixel (x, y) starts at (y * 32 + x) * 4.
        var map = window.Run(host => host.Backend.Renderer.ReadPixels(mapTexture));

        Assert.NotNull(map);
        // One Render call must draw the texture exactly once.
        Assert.Equal(1, mapTexture.drawnFrames);
        Assert.True(PixelMath.IsGreen((map[0], map[1], map[2], map[3])), "the map camera cleared its own texture green");
        // The centre pixel (16, 16) starts at byte (16 * 32 + 16) * 4 = 2112. The alpha is passed
        // as a fixed 255, so only the colour is judged.
        Assert.True(PixelMath.IsRed((map[(16 * 32 + 16) * 4], map[((16 * 32) + 16) * 4 + 1], map[((16 * 32) + 16) * 4 + 2], 255)), "and drew the cube into it");
    }

    /// <summary>
    /// Clearing depth forgets the nearer blue cube, so the red one behind it wins the centre.
    /// Clearing nothing keeps the blue cube's depth, and red shows only around it.
    /// </summary>
    [DisplayTheory]
    [InlineData(CameraClearFlags.Depth, true)]
    [InlineData(CameraClearFlags.Nothing, false)]
    public void A_later_camera_draws_over_the_earlier_picture_and_clearing_depth_lets_it_draw_over_nearer_things(CameraClearFlags flags, bool farCubeInFront)
    {
        using var probe = new RenderProbe();
        probe.Camera.backgroundColor = Color.green;
        // The masks split the cubes by layer: this camera sees only layer 3 and the overlay only
        // layer 4, so each cube is drawn by one camera.
        probe.Camera.cullingMask = 1 << 3;
        var overlayCamera = probe.Runtime.CreateObject("Overlay camera").AddComponent<Camera>();
        // Both cameras share the probe's target, and the higher depth set below makes the overlay
        // draw second.
        overlayCamera.targetTexture = probe.Target;
        overlayCamera.clearFlags = flags;
        overlayCamera.depth = 1f;
        overlayCamera.cullingMask = 1 << 4;
        // The blue cube's front face is 1 wide at depth 4.5, a ratio of 0.22; the red one's is 2.5
        // wide at 6.75, or 0.37. Red therefore sticks out on all sides of blue.
        probe.Shape(PrimitiveShape.Cube, new Vector3(0f, 0f, 5f), Color.blue).sceneObject.layer = 3;

        // behind the first camera's cube and larger on screen, so it rings it
        probe.Shape(PrimitiveShape.Cube, new Vector3(0f, 0f, 8f), Color.red, 2.5f).sceneObject.layer = 4;

        var image = probe.Render(window);

        // Neither cube reaches this corner, so it would lose its green if the overlay camera
        // cleared colour.
        Assert.True(PixelMath.IsGreen(image[2, 2]), "the first camera's background stays");
        Assert.True(PixelMath.Count(image, PixelMath.IsRed) > 50, "the second camera adds its cube");
        var centre = image[image.Width / 2, image.Height / 2];
        Assert.True(farCubeInFront ? PixelMath.IsRed(centre) : PixelMath.IsBlue(centre), $"centre pixel is {centre}");
    }

    [DisplayFact]
    public void The_font_has_the_glyphs_the_game_texts_use()
    {
        var (name, missing) = window.Run(host =>
        {
            var overlay = host.Backend.Overlay;
            // Runes are whole code points, so a character outside the 16-bit range would not be
            // split in two. ToArray runs the query inside the callback, while the overlay is being
            // used there.
            var absent = "Aé✦☀•…–—°".EnumerateRunes().Where(r => !overlay.HasGlyph(r.Value)).Select(r => r.ToString()).ToArray();
            return (overlay.FontName, absent);
        });

        // Without the font file on this machine the overlay uses its built-in font, and the glyph
        // check is left out.
        if (!File.Exists(Rendering.OverlayRenderer.DefaultFontPath))
        {
            Assert.Equal("default", name);
            return;
        }

        Assert.Equal("DejaVuSans", name);
        Assert.Empty(missing);
    }

    [DisplayFact]
    public void A_missing_font_file_falls_back_to_the_built_in_font_with_a_warning()
    {
        var warnings = new List<string>();
        var (name, glyphs) = window.Run(_ =>
        {
            // The overlay is created and disposed within the callback, so only its name and glyph
            // count leave it.
            using var overlay = new Rendering.OverlayRenderer("/no/such/font.ttf", warnings.Add);
            return (overlay.FontName, overlay.GlyphCount);
        });

        Assert.Equal("default", name);
        Assert.True(glyphs > 0);
        Assert.Contains(warnings, w => w.Contains("/no/such/font.ttf", StringComparison.Ordinal));
    }

    [DisplayFact]
    public void A_mesh_with_a_triangle_past_its_vertices_is_reported_by_name_and_the_rest_still_draws()
    {
        using var probe = new RenderProbe();
        var log = new CaptureLogSink();
        // The sink has to be attached before the render, which is when the bad mesh is reported.
        probe.Runtime.Log.AddSink(log);
        var broken = probe.Runtime.CreateObject("Broken");
        broken.transform.position = new Vector3(0f, 0f, 5f);
        var renderer = broken.AddComponent<MeshRenderer>();
        // Three vertices allow indices 0 to 2, so the 7 in the third slot is out of range.
        renderer.mesh = new Mesh { name = "shard", vertices = [Vector3.Zero, Vector3.UnitX, VectorMath.Up], triangles = [0, 1, 7] };
        probe.Shape(PrimitiveShape.Cube, new Vector3(2f, 0f, 6f), Color.red);

        var image = probe.Render(window);

        Assert.True(PixelMath.Count(image, PixelMath.IsRed) > 0, "the good cube still draws");
        // Single fails on zero errors and on two or more, so the fault must be reported exactly
        // once in this render.
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains("Mesh 'shard': triangles[2] = 7 is outside its 3 vertices", error, StringComparison.Ordinal);
        Assert.StartsWith("Broken (MeshRenderer)", error, StringComparison.Ordinal);
    }
}
