using System.Numerics;
using Openfield.Engine;
using Openfield.Engine.UI;
using Openfield.Game.Characters;
using Openfield.Game.Packages.Avatar;

namespace Openfield.Game.Tests.Characters;

/// <summary>Humanoids without meshes, grounds, avatars and a creator with its 29 sliders, for the character tests.</summary>
internal static class CharactersKit
{
    public const float Frame = 1f / 60f;

    /// <summary>The binding table as the creator must have it: slider field, change handler, shape value, in row order.</summary>
    public static readonly (string Slider, string Handler, string Parameter)[] Table =
    [
        ("headwidthSlider", "HeadwidthChange", "headWidth"),
        ("bellySlider", "BellyChange", "belly"),
        ("cheeksizeSlider", "CheeksizeChange", "cheekSize"),
        ("chinsizeSlider", "ChinsizeChange", "chinSize"),
        ("foreheadsizeSlider", "ForeheadsizeChange", "foreheadSize"),
        ("foreheadpositionSlider", "ForeheadpositionChange", "foreheadPosition"),
        ("LipssizeSlider", "LipssizeChange", "lipsSize"),
        ("MouthsizeSlider", "MouthsizeChange", "mouthSize"),
        ("eyesizeSlider", "EyesizeChange", "eyeSize"),
        ("eyesrotationSlider", "EyerotationChange", "eyeRotation"),
        ("jawssizeSlider", "JawsizeChange", "jawsSize"),
        ("jawspositionSlider", "JawspositionChange", "jawsPosition"),
        ("nosewidthSlider", "NosewidthChange", "noseWidth"),
        ("nosepositionSlider", "NosepositionChange", "nosePosition"),
        ("noseflattenSlider", "NoseflattenChange", "noseFlatten"),
        ("earssizeSlider", "EarssizeChange", "earsSize"),
        ("earrotationSlider", "EarrotationChange", "earsRotation"),
        ("armWidthSlider", "ArmwidthChange", "armWidth"),
        ("forearmWidthSlider", "ForearmwidthChange", "forearmWidth"),
        ("upperMuscleSlider", "UppermuscleChange", "upperMuscle"),
        ("lowerMuscleSlider", "LowermuscleChange", "lowerMuscle"),
        ("upperWeightSlider", "UpperweightChange", "upperWeight"),
        ("lowerWeightSlider", "LowerweightChange", "lowerWeight"),
        ("waistSlider", "WaistChange", "waist"),
        ("gluteusSizeSlider", "GluteusChange", "gluteusSize"),
        ("breastSizeSlider", "BreastChange", "breastSize"),
        ("legsSizeSlider", "LegssizeChange", "legsSize"),
        ("heightSlider", "HeightChange", "height"),
        ("breastcleavageSlider", "BreastcleavageChange", "breastCleavage"),
    ];

    public static TestHost Host(float frameTime = Frame) => new(frameTime: frameTime);

    /// <summary>A humanoid facing +z at <paramref name="position"/>, with the locomotion controller and no mesh.</summary>
    public static (SceneObject Obj, Animator Animator, HumanoidBody Body) Humanoid(TestHost host, Vector3 position = default, string name = "Hero")
    {
        var obj = host.Create(name, position);
        var animator = obj.AddComponent<Animator>();
        var body = obj.AddComponent<HumanoidBody>();
        body.buildMesh = false;
        return (obj, animator, body);
    }

    public static CharacterAvatar Avatar(TestHost host, string name = "Avatar")
    {
        var (obj, _, _) = Humanoid(host, name: name);
        return obj.AddComponent<CharacterAvatar>();
    }

    /// <summary>A creator on its own object with a slider for every row (range 0 to 1 unless given), enabled once its fields are set.</summary>
    public static (CharacterCreator Creator, Dictionary<string, Slider> Sliders) Creator(TestHost host, CharacterAvatar avatar, float min = 0f, float max = 1f)
    {
        var obj = host.Create("Creator");
        obj.SetActive(false);
        var creator = obj.AddComponent<CharacterCreator>();
        creator.avatar = avatar;
        var sliders = new Dictionary<string, Slider>(StringComparer.Ordinal);
        foreach (var (field, _, _) in Table)
        {
            var slider = host.Create(field).AddComponent<Slider>();
            slider.minValue = min;
            slider.maxValue = max;
            slider.SetValueWithoutNotify(0.5f);
            var member = typeof(CharacterCreator).GetField(field) ?? throw new InvalidOperationException($"CharacterCreator has no field {field}");
            member.SetValue(creator, slider);
            sliders[field] = slider;
        }

        obj.SetActive(true);
        return (creator, sliders);
    }

    /// <summary>A box whose top face is centred on <paramref name="top"/>, turned by <paramref name="tilt"/> about that point.</summary>
    public static BoxCollider Ground(TestHost host, Vector3 top, Vector3 size, Quaternion? tilt = null, int layer = 0)
    {
        var turn = tilt ?? Quaternion.Identity;
        var obj = host.Create("ground");
        obj.layer = layer;
        obj.transform.rotation = turn;
        obj.transform.position = top - Vector3.Transform(new Vector3(0f, size.Y / 2f, 0f), turn);
        var box = obj.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    /// <summary>Calls a hook in each IK pass of its object; added before another component, it sees the pass before that one does.</summary>
    public sealed class IKProbe : Component
    {
        public Action<Animator>? Pass;

        protected override void OnAnimatorIK(int layerIndex) => Pass?.Invoke(GetComponent<Animator>()!);
    }
}
