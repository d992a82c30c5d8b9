/*
 * Follows pictures from files in a content folder into the fields of components. Each test writes
 * PNG and scene files through a ContentFixture, loads them in its runtime, and looks at the
 * PictureHolder objects or the errors that result. Asset references with the same path must
 * resolve to one shared texture, whether they come from a scene, from LoadAsset or from
 * TextureAssets. Bad references stop the scene from loading, with an error that leads to the exact
 * field.
 */
using Openfield.Engine;

namespace Openfield.Engine.Tests.Textures;

/// <summary>A component holding what content files give pictures to.</summary>
public sealed class PictureHolder : Component
{
    /// <summary>
    /// The scene files in these tests use these field names as JSON keys, so renaming one means
    /// changing the JSON as well.
    /// </summary>
    public Texture2D? texture;
    public Sprite? sprite;
    public Material? material;
}

public class TextureContentTests
{
    /// <summary>
    /// Colours just the texel at (0, 0), so reading it back also shows that the rows keep their
    /// order through PNG. Pure colours are used because their channels of 0 and 1 survive 8 bits
    /// exactly.
    /// </summary>
    private static void WritePng(ContentFixture f, string path, Color bottomLeft, int width = 8, int height = 4)
    {
        var texture = new Texture2D(width, height);
        texture.SetPixel(0, 0, bottomLeft);
        var full = Path.Combine(f.Root, path);
        // WriteAllBytes does not create folders, so the one for the picture must exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, texture.EncodeToPNG());
    }

    /// <summary>
    /// With two dollar signs a doubled brace starts an insertion and a single one is plain text.
    /// The triple braces around fields are thus the JSON object's own braces plus an insertion, and
    /// callers pass the members without enclosing braces.
    /// </summary>
    private static string Holder(string id, string fields) =>
        $$"""{ "id": "{{id}}", "name": "{{id}}", "components": [ { "type": "PictureHolder", "fields": {{{fields}}} } ] }""";

    [Fact]
    public void Png_files_under_content_load_once_per_runtime_as_textures_sprites_and_material_properties()
    {
        using var f = new ContentFixture();
        WritePng(f, "textures/crate.png", Color.red);
        WritePng(f, "textures/noise.png", Color.blue);
        f.Write("scenes/Pictures.json", $$"""
            { "version": 1, "objects": [
              {{Holder("a", """
                "texture": { "$asset": "textures/crate.png" },
                "sprite": { "texture": { "$asset": "textures/crate.png" }, "rect": { "x": 0, "y": 0, "width": 4, "height": 2 }, "pivot": [0, 0] },
                "material": { "name": "Burn", "shader": "UI/Dissolve", "texturePath": "textures/crate.png",
                              "floats": { "_Progress": 0.5 }, "colors": { "_EdgeColor": "#FF8000" },
                              "textures": { "_NoiseTex": { "$asset": "textures/noise.png" } } }
                """)}},
              {{Holder("b", """ "texture": { "$asset": "textures/crate.png" } """)}}
            ] }
            """);

        f.Load("scenes/Pictures.json");
        var a = f.Find("a").GetComponent<PictureHolder>()!;
        var b = f.Find("b").GetComponent<PictureHolder>()!;

        var crate = a.texture!;
        Assert.Equal(("crate", "textures/crate.png", 8, 4), (crate.name, crate.assetPath, crate.width, crate.height));
        Assert.Equal(Color.red, crate.GetPixel(0, 0));
        // References are compared, not contents: both objects, the sprite and the two ways of
        // loading from code must share one instance.
        Assert.Same(crate, b.texture);
        Assert.Same(crate, a.sprite!.texture);
        Assert.Same(crate, f.Content.LoadAsset<Texture2D>("textures/crate.png"));
        Assert.Same(crate, TextureAssets.Of(f.Runtime).Load("textures/crate.png"));
        Assert.Equal(new Rect(0f, 0f, 4f, 2f), a.sprite.textureRect);

        var material = a.material!;
        Assert.Equal(("Burn", Shader.UIDissolve, 0.5f), (material.name, material.shader, material.GetFloat("_Progress")));
        // In #FF8000 the green byte 80 is 128, hence 128 / 255. No alpha is given, and it comes
        // out as 1.
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 1f), material.GetColor("_EdgeColor"));
        Assert.Equal(Color.blue, material.GetTexture("_NoiseTex")!.GetPixel(0, 0));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_saved_scene_names_its_textures_by_path_and_reads_back_to_the_same_ones()
    {
        using var f = new ContentFixture();
        WritePng(f, "textures/crate.png", Color.green);
        f.Write("scenes/A.json", $$"""{ "version": 1, "objects": [ {{Holder("a", """ "texture": { "$asset": "textures/crate.png" }, "material": { "shader": "Lit", "floats": { "_Glow": 2 } } """)}} ] }""");
        var scene = f.Load("scenes/A.json");

        // The saved scene refers to the texture by its path, which is what lets the second load
        // find the same instance again.
        f.Content.SaveScene(scene, "scenes/B.json");
        Assert.Contains("\"$asset\": \"textures/crate.png\"", f.Read("scenes/B.json"), StringComparison.Ordinal);
        f.Load("scenes/B.json");

        var holder = f.Find("a").GetComponent<PictureHolder>()!;
        Assert.Same(f.Content.LoadAsset<Texture2D>("textures/crate.png"), holder.texture);
        Assert.Equal(2f, holder.material!.GetFloat("_Glow"));
    }

    [Theory]
    [InlineData(""" "texture": { "$asset": "textures/missing.png" } """, "fields.texture: texture file textures/missing.png does not exist")]
    [InlineData(""" "texture": { "$asset": "textures/fake.png" } """, "fields.texture: texture file textures/fake.png could not be decoded")]
    [InlineData(""" "sprite": { "texture": { "$asset": "textures/crate.png" }, "rect": { "x": 6, "y": 0, "width": 4, "height": 4 } } """, "fields.sprite: A sprite: rect (x 6, y 0, width 4, height 4) is not inside texture 'crate' of 8x4 texels")]
    [InlineData(""" "material": { "name": "Glass", "shader": "UI/Glass" } """, "fields.material: Material 'Glass' uses the unknown shader 'UI/Glass'")]
    public void Bad_pictures_are_errors_naming_the_file_the_place_and_the_problem_and_the_scene_does_not_load(string fields, string problem)
    {
        // The files cover the data rows: crate.png is a valid 8x4 picture, which a rectangle from
        // 6 to 10 overruns; fake.png exists but holds text; missing.png is not written.
        using var f = new ContentFixture();
        WritePng(f, "textures/crate.png", Color.red);
        f.Write("textures/fake.png", "this is text, not an image");
        f.Write("scenes/Bad.json", $$"""{ "version": 1, "objects": [ {{Holder("a", fields)}} ] }""");

        Assert.Null(f.Runtime.Scenes.LoadSceneNow("scenes/Bad.json"));
        // Errors are matched from their start, so the scene file and the path to the field must
        // come first, while more text may follow the problem.
        Assert.Contains(f.Errors, e => e.StartsWith($"scenes/Bad.json: objects[0].components[0].{problem}", StringComparison.Ordinal));
    }

    [Fact]
    public void A_texture_asked_for_by_path_from_code_is_logged_once_when_it_is_missing()
    {
        using var f = new ContentFixture();
        var textures = TextureAssets.Of(f.Runtime);

        Assert.Null(textures.Load("textures/none.png"));
        // The second call returns null again but must add no second error.
        Assert.Null(textures.Load("textures/none.png"));
        Assert.Single(f.Errors, e => e == "textures/none.png: texture file textures/none.png does not exist");
        // A path with a leading slash gives null as well.
        Assert.Null(f.Content.LoadAsset<Texture2D>("/textures/none.png"));
    }
}
