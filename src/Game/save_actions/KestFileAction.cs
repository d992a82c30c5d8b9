using Openfield.Kest;
using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

/// <summary>A save action on an in-memory save file held in an object variable.</summary>
public abstract class KestFileAction : ActionBase
{
    [Required]
    [Title("Kest File")]
    [ObjectType(typeof(FsmKestFile))]
    [Help("The Kest File we are using, created using the Create Kest File action.")]
    public ObjectParam fsmKestFile = ObjectParam.None;

    /// <summary>The file inside <see cref="fsmKestFile"/>; fails when it holds no <see cref="FsmKestFile"/>.</summary>
    public KestFile kestFile => KestObjects.FileOf(fsmKestFile);

    /// <summary>A Kest File parameter left none has nothing to work on.</summary>
    public override string ErrorCheck() => fsmKestFile.IsNone ? "Kest File is none: bind it to the object variable that holds the file." : "";

    public override void Reset()
    {
        fsmKestFile = ObjectParam.None;
        base.Reset();
    }
}
