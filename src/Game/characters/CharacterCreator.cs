using Openfield.Engine;
using Openfield.Engine.UI;
using Openfield.Game.Packages.Avatar;

namespace Openfield.Game.Characters;

/// <summary>
/// Binds 29 sliders to the avatar's shape values of the same meaning. Moving a slider writes
/// its value into the avatar and asks for a rebuild; each completed rebuild sets every slider
/// back from the avatar, so the sliders show what the character has. A slider the refresh
/// changes (a value outside its range comes back clamped) writes that value back and asks for
/// one more rebuild, until a refresh changes nothing. Slider changes before the avatar's first
/// build, and rows whose name the avatar's map lacks, do nothing.
/// </summary>
public sealed class CharacterCreator : Component
{
    public CharacterAvatar? avatar;

    public Slider? headwidthSlider;
    public Slider? bellySlider;
    public Slider? cheeksizeSlider;
    public Slider? chinsizeSlider;
    public Slider? foreheadsizeSlider;
    public Slider? foreheadpositionSlider;
    public Slider? LipssizeSlider;
    public Slider? MouthsizeSlider;
    public Slider? eyesizeSlider;
    public Slider? eyesrotationSlider;
    public Slider? jawspositionSlider;
    public Slider? jawssizeSlider;
    public Slider? nosewidthSlider;
    public Slider? nosepositionSlider;
    public Slider? noseflattenSlider;
    public Slider? earssizeSlider;
    public Slider? earrotationSlider;
    public Slider? armWidthSlider;
    public Slider? forearmWidthSlider;
    public Slider? upperMuscleSlider;
    public Slider? lowerMuscleSlider;
    public Slider? upperWeightSlider;
    public Slider? lowerWeightSlider;
    public Slider? waistSlider;
    public Slider? gluteusSizeSlider;
    public Slider? breastSizeSlider;
    public Slider? breastcleavageSlider;
    public Slider? legsSizeSlider;
    public Slider? heightSlider;

    /// <summary>The avatar's shape values as last read; none until its first completed build.</summary>
    [ContentIgnore]
    public Dictionary<string, ShapeParameter>? dna;

    private AvatarUpdatedEvent? _subscribed;
    private readonly List<(Slider Slider, Action<float> Handler)> _listening = [];

    /// <summary>The binding table: each slider, its change handler and the shape value both use, in the order listeners are added and sliders refreshed.</summary>
    private (Slider? Slider, Action<float> Handler, string Name)[] Rows =>
    [
        (headwidthSlider, HeadwidthChange, "headWidth"),
        (bellySlider, BellyChange, "belly"),
        (cheeksizeSlider, CheeksizeChange, "cheekSize"),
        (chinsizeSlider, ChinsizeChange, "chinSize"),
        (foreheadsizeSlider, ForeheadsizeChange, "foreheadSize"),
        (foreheadpositionSlider, ForeheadpositionChange, "foreheadPosition"),
        (LipssizeSlider, LipssizeChange, "lipsSize"),
        (MouthsizeSlider, MouthsizeChange, "mouthSize"),
        (eyesizeSlider, EyesizeChange, "eyeSize"),
        (eyesrotationSlider, EyerotationChange, "eyeRotation"),
        (jawssizeSlider, JawsizeChange, "jawsSize"),
        (jawspositionSlider, JawspositionChange, "jawsPosition"),
        (nosewidthSlider, NosewidthChange, "noseWidth"),
        (nosepositionSlider, NosepositionChange, "nosePosition"),
        (noseflattenSlider, NoseflattenChange, "noseFlatten"),
        (earssizeSlider, EarssizeChange, "earsSize"),
        (earrotationSlider, EarrotationChange, "earsRotation"),
        (armWidthSlider, ArmwidthChange, "armWidth"),
        (forearmWidthSlider, ForearmwidthChange, "forearmWidth"),
        (upperMuscleSlider, UppermuscleChange, "upperMuscle"),
        (lowerMuscleSlider, LowermuscleChange, "lowerMuscle"),
        (upperWeightSlider, UpperweightChange, "upperWeight"),
        (lowerWeightSlider, LowerweightChange, "lowerWeight"),
        (waistSlider, WaistChange, "waist"),
        (gluteusSizeSlider, GluteusChange, "gluteusSize"),
        (breastSizeSlider, BreastChange, "breastSize"),
        (legsSizeSlider, LegssizeChange, "legsSize"),
        (heightSlider, HeightChange, "height"),
        (breastcleavageSlider, BreastcleavageChange, "breastCleavage"),
    ];

    protected override void OnEnable()
    {
        if (avatar is not null)
        {
            _subscribed = avatar.characterUpdated;
            _subscribed.AddListener(Updated);
        }

        foreach (var (slider, handler, _) in Rows)
        {
            if (slider is not null)
            {
                slider.onValueChanged.AddListener(handler);
                _listening.Add((slider, handler));
            }
        }
    }

    protected override void OnDisable()
    {
        // exactly what was added: the notification first, then the sliders in table order
        _subscribed?.RemoveListener(Updated);
        _subscribed = null;
        foreach (var (slider, handler) in _listening)
        {
            slider.onValueChanged.RemoveListener(handler);
        }

        _listening.Clear();
    }

    /// <summary>After each completed rebuild: reads the avatar's shape values and sets every slider from them.</summary>
    public void Updated(AvatarData data)
    {
        if (avatar is null)
        {
            return;
        }

        dna = avatar.GetShapeParameters();
        foreach (var (slider, _, name) in Rows)
        {
            if (slider is not null && dna.TryGetValue(name, out var handle))
            {
                slider.value = handle.Get();
            }
        }
    }

    public void HeadwidthChange(float val) => Change("headWidth", val);

    public void BellyChange(float val) => Change("belly", val);

    public void CheeksizeChange(float val) => Change("cheekSize", val);

    public void ChinsizeChange(float val) => Change("chinSize", val);

    public void ForeheadsizeChange(float val) => Change("foreheadSize", val);

    public void ForeheadpositionChange(float val) => Change("foreheadPosition", val);

    public void LipssizeChange(float val) => Change("lipsSize", val);

    public void MouthsizeChange(float val) => Change("mouthSize", val);

    public void EyesizeChange(float val) => Change("eyeSize", val);

    public void EyerotationChange(float val) => Change("eyeRotation", val);

    public void JawsizeChange(float val) => Change("jawsSize", val);

    public void JawspositionChange(float val) => Change("jawsPosition", val);

    public void NosewidthChange(float val) => Change("noseWidth", val);

    public void NosepositionChange(float val) => Change("nosePosition", val);

    public void NoseflattenChange(float val) => Change("noseFlatten", val);

    public void EarssizeChange(float val) => Change("earsSize", val);

    public void EarrotationChange(float val) => Change("earsRotation", val);

    public void ArmwidthChange(float val) => Change("armWidth", val);

    public void ForearmwidthChange(float val) => Change("forearmWidth", val);

    public void UppermuscleChange(float val) => Change("upperMuscle", val);

    public void LowermuscleChange(float val) => Change("lowerMuscle", val);

    public void UpperweightChange(float val) => Change("upperWeight", val);

    public void LowerweightChange(float val) => Change("lowerWeight", val);

    public void WaistChange(float val) => Change("waist", val);

    public void GluteusChange(float val) => Change("gluteusSize", val);

    public void BreastChange(float val) => Change("breastSize", val);

    public void LegssizeChange(float val) => Change("legsSize", val);

    public void HeightChange(float val) => Change("height", val);

    public void BreastcleavageChange(float val) => Change("breastCleavage", val);

    /// <summary>Writes the value through unchanged and asks for a rebuild; before the first build there is no map to write through, and the change is dropped.</summary>
    private void Change(string name, float val)
    {
        if (dna is null || avatar is null || !dna.TryGetValue(name, out var handle))
        {
            return;
        }

        handle.Set(val);
        avatar.Rebuild(restoreShapeValues: true);
    }
}
