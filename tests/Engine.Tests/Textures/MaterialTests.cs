/*
 * Covers materials and the shader and property names they rest on. Property names map to integer
 * ids shared by the whole process, so a value set by name can be read by id; the first test races
 * threads to check that mapping. The others check how values are stored, read when unset, removed
 * and copied, and how a shader name is resolved, refused or registered. Tests that need a name
 * nobody has used yet put a new Guid in it, since ids and registered shaders outlive a single
 * test.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.Engine.Tests.Textures;

public class MaterialTests
{
    [Fact]
    public void Property_ids_are_the_same_for_the_same_name_and_differ_between_names_on_every_thread()
    {
        // Fresh Guids make these names new to the table, so the ids are handed out during the race
        // below and not found ready-made.
        var names = Enumerable.Range(0, 200).Select(i => $"_TestProp{i}_{Guid.NewGuid():N}").ToArray();
        var results = new int[8][];
        // Each worker writes just its own slot of results, so the array needs no lock.
        Parallel.For(0, results.Length, t =>
        {
            // each thread asks in its own order, so first askers race
            results[t] = names.Select((_, i) => Shader.PropertyToID(names[(i + (t * 37)) % names.Length])).ToArray();
        });

        var byName = names.Select(n => Shader.PropertyToID(n)).ToArray();
        for (var t = 0; t < results.Length; t++)
        {
            for (var i = 0; i < names.Length; i++)
            {
                // Slot i of worker t holds the id of the name it asked for at that point, t * 37
                // places further on and wrapped at 200: for t = 6 and i = 0 that is 222 % 200 =
                // 22.
                Assert.Equal(byName[(i + (t * 37)) % names.Length], results[t][i]);
            }
        }

        Assert.Equal(names.Length, byName.Distinct().Count());
        // Id 0 must not be handed to any of these names.
        Assert.DoesNotContain(0, byName);
        Assert.Equal(names, byName.Select(Shader.PropertyName));
        Assert.Equal(Shader.PropertyToID("_Progress"), Shader.PropertyToID("_Progress"));
        Assert.NotEqual(Shader.PropertyToID("_Progress"), Shader.PropertyToID("_progress"));
    }

    [Fact]
    public void Properties_set_by_name_read_by_id_and_the_other_way_round()
    {
        // Sets alternate between name and id, and the reads below use the other form, so both must
        // lead to the same stored value.
        var material = new Material(Shader.UIDissolve);
        var noise = new Texture2D(4, 4) { name = "noise" };
        material.SetFloat("_Progress", 0.25f);
        material.SetInt(Shader.PropertyToID("_Steps"), 3);
        material.SetVector("_Offset", new Vector4(1f, 2f, 3f, 4f));
        material.SetColor(Shader.PropertyToID("_EdgeColor"), Color.yellow);
        material.SetTexture("_NoiseTex", noise);

        Assert.Equal(0.25f, material.GetFloat(Shader.PropertyToID("_Progress")));
        Assert.Equal(3, material.GetInt("_Steps"));
        Assert.Equal(new Vector4(1f, 2f, 3f, 4f), material.GetVector(Shader.PropertyToID("_Offset")));
        Assert.Equal(Color.yellow, material.GetColor("_EdgeColor"));
        Assert.Same(noise, material.GetTexture(Shader.PropertyToID("_NoiseTex")));

        foreach (var name in (string[])["_Progress", "_Steps", "_Offset", "_EdgeColor", "_NoiseTex"])
        {
            Assert.True(material.HasProperty(name), name);
            Assert.True(material.HasProperty(Shader.PropertyToID(name)), name);
        }

        // An unset property reads as zero or null without throwing, so HasProperty is what tells
        // unset from zero. An id that was never handed out, such as -5 below, does throw.
        Assert.False(material.HasProperty("_Radius"));
        Assert.Equal(0f, material.GetFloat("_Radius"));
        Assert.Null(material.GetTexture("_Radius"));

        // colours and vectors are four floats either way
        Assert.Equal(new Vector4(1f, 0.92f, 0.016f, 1f), material.GetVector("_EdgeColor"));
        Assert.Equal(new Color(1f, 2f, 3f, 4f), material.GetColor("_Offset"));

        material.SetTexture("_NoiseTex", null);
        Assert.False(material.HasProperty("_NoiseTex"));
        Assert.Throws<ArgumentOutOfRangeException>(() => material.GetFloat(-5));
    }

    [Fact]
    public void A_copy_has_its_own_properties_and_shares_textures()
    {
        var texture = new Texture2D(1, 1);
        var original = new Material(Shader.UIBlur) { name = "Panel", color = Color.red, texturePath = "textures/a.png" };
        original.SetFloat("_Radius", 2f);
        original.mainTexture = texture;

        // Values are copied and textures shared: setting 5 on the copy leaves 2 in the original,
        // while both hold the same Texture2D. The main texture is also reachable as an ordinary
        // property.
        var copy = new Material(original);
        copy.SetFloat("_Radius", 5f);

        Assert.Equal((Shader.UIBlur, "Panel", Color.red, "textures/a.png"), (copy.shader, copy.name, copy.color, copy.texturePath));
        Assert.Equal(2f, original.GetFloat("_Radius"));
        Assert.Same(texture, copy.mainTexture);
        Assert.Same(texture, copy.GetTexture(Material.MainTextureProperty));
    }

    [Fact]
    public void The_engines_shaders_are_known_by_name_and_an_unknown_name_is_an_error_naming_the_material()
    {
        foreach (var name in (string[])[Shader.Lit, Shader.UIDefault, Shader.UIDissolve, Shader.UIBlur])
        {
            Assert.Equal(name, new Material(name).GetShader().name);
        }

        Assert.Equal(Shader.Lit, new Material().shader);
        // Building a material with an unknown shader name succeeds; the error comes when GetShader
        // is called. Its text includes the near match "UI/Dissolve", and ShaderProblem returns the
        // same text without throwing.
        var bad = new Material("UI/Disolve") { name = "MenuPanel" };
        // Lookup is case-sensitive.
        Assert.Null(Shader.Find("lit"));

        var error = Assert.Throws<InvalidOperationException>(bad.GetShader);
        Assert.Contains("Material 'MenuPanel'", error.Message, StringComparison.Ordinal);
        Assert.Contains("'UI/Disolve'", error.Message, StringComparison.Ordinal);
        Assert.Contains("UI/Dissolve", error.Message, StringComparison.Ordinal);
        Assert.Equal(error.Message, bad.ShaderProblem());
        Assert.Null(new Material(Shader.UIBlur).ShaderProblem());
    }

    [Fact]
    public void A_registered_shader_name_becomes_known_once()
    {
        var name = $"Hidden/Test/Kernel{Guid.NewGuid():N}";
        Assert.Null(Shader.Find(name));

        var first = Shader.Register(name);
        // Registering a name again returns the first shader object, so repeated registration is
        // harmless and references stay equal.
        Assert.Same(first, Shader.Register(name));
        Assert.Same(first, new Material(name).GetShader());
        Assert.Contains(name, Shader.KnownNames);
    }
}
