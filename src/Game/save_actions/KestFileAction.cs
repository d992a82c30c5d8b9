using Openfield.Kest;
using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

/// <summary>A save action on an in-memory save file held in an object variable.</summary>
public abstract class KestFileAction : ActionBase, IHeldObjectAction
{
    [Required]
    [Title("Kest File")]
    [ObjectType(typeof(FsmKestFile))]
    [Help("The Kest File we are using, created using the Create Kest File action.")]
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
