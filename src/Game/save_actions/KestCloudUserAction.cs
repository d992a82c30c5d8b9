using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

/// <summary>A cloud action that names the account on the server under which files are stored.</summary>
public abstract class KestCloudUserAction : KestCloudAction
{
    [Help("The user name of the account on the server under which the files are stored.")]
    public StringParam user = "";

    [Help("The password of that account.")]
    public StringParam password = "";

    public override void OnReset()
    {
        base.OnReset();
        user = "";
        password = "";
    }
}
