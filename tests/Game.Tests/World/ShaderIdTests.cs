/*
 * Checks the shader property table and the defaults of the pipeline settings. Ids reads the
 * table's public static int fields by reflection, so a field added later is covered without
 * touching the tests, and the ids are then compared with each other and with the engine's name
 * lookup.
 */
using System.Reflection;
using Openfield.Engine;
using Openfield.Game.World;

namespace Openfield.Game.Tests.World;

public class ShaderIdTests
{
    private static int[] Ids(params string[] except) =>
        [.. typeof(VornaShaderID).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(int) && !except.Contains(f.Name))
            .Select(f => (int)f.GetValue(null)!)];

    [Fact]
    public void Every_property_has_an_id_of_its_own_but_the_wind_which_shares_the_waves()
    {
        var ids = Ids(nameof(VornaShaderID.m_globalWind));
        // An int field that was never assigned would read 0, and two equal ids would make two
        // fields stand for one property.
        Assert.DoesNotContain(0, ids);
        Assert.Equal(ids.Length, ids.Distinct().Count());
        Assert.Equal(VornaShaderID._waveDirection_ID, VornaShaderID.m_globalWind);
    }

    [Theory]
    [InlineData("_Smoothness")]
    [InlineData("Qel_SunDirection")]
    [InlineData("_EchoTemp")]
    public void Ids_are_the_engines_for_the_names(string property)
    {
        // the table's ids and the names a material is given meet in one lookup
        var material = new Material();
        material.SetFloat(property, 0.25f);
        // A new row needs its own arm here, since any other name falls through to _grabID and
        // would be compared with the wrong field.
        var id = property switch
        {
            "_Smoothness" => VornaShaderID.m_waterSmoothness,
            "Qel_SunDirection" => VornaShaderID.m_SunDirection,
            _ => VornaShaderID._grabID,
        };
        Assert.Equal(Shader.PropertyToID(property), id);
        Assert.Equal(0.25f, material.GetFloat(id));
    }

    [Fact]
    public void The_pipeline_profile_names_our_lit_shader_for_every_pipeline_but_the_built_in()
    {
        var profile = new EnginePipelineProfile();
        Assert.NotNull(Shader.Find(profile.m_universalHorizonObjectShader));
        Assert.NotNull(Shader.Find(profile.m_lightweightHorizonObjectShader));
        Assert.NotNull(Shader.Find(profile.m_highDefinitionHorizonObjectShader));
        Assert.Equal("Standard", profile.m_builtInHorizonObjectShader);
        Assert.Equal(EnvironmentRenderer.BuiltIn, profile.m_activePipelineInstalled);
        Assert.Empty(profile.m_universalPipelineProfiles);
        Assert.Null(profile.m_materialLibrary);
        // The enum must run from 0 to 16 without gaps, so that a number can be cast to a version,
        // as the next line does with 16.
        Assert.Equal(Enumerable.Range(0, 17), Enum.GetValues<VornaPackageVersion>().Select(v => (int)v));
        Assert.Equal("Release16", ((VornaPackageVersion)16).ToString());
        Assert.Equal(("5.7.2", "5.13.0"), (new EngineVersionPipelineAsset().m_minURPVersion, new EngineVersionPipelineAsset().m_maxHDRPVersion));
        Assert.Empty(new MaterialLibraryEntry().m_floatChecks);
        Assert.True(new VornaPackageSettings().m_isSupported);
    }
}
