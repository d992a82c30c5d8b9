using Openfield.Kest;
using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

/// <summary>A save action on an in-memory save file that also takes storage settings.</summary>
public abstract class KestFileSettingsAction : SettingsAction, IHeldObjectAction
{
    [Required]
    [Title("Kest File")]
    [ObjectType(typeof(FsmKestFile))]
    [Help("The KestFile variable we're using.")]
    public ObjectParam fsmKestFile = ObjectParam.None;

    /// <summary>The file inside <see cref="fsmKestFile"/>; fails when it holds no <see cref="FsmKestFile"/>.</summary>
    public KestFile kestFile => KestObjects.FileOf(fsmKestFile);

    ObjectParam IHeldObjectAction.Held
    {
        get => fsmKestFile;
        set => fsmKestFile = value;
    }

    string IHeldObjectAction.NoneMessage => KestObjects.NoFile;
}
