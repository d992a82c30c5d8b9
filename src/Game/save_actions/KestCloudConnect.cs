using Openfield.Game.Packages.KestKit;
using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

/// <summary>
/// Waits for the game's cloud service (the local cloud store, or the configured server) and puts
/// its address, key and the player's account into variables for the cloud actions. Leave these
/// variables out of Save All: they hold secrets.
/// </summary>
[ActionCategory("Kest")]
[Help("Waits until the game's cloud store is ready and puts its address, API key and the player's account into variables for the cloud actions.")]
public sealed class KestCloudConnect : ActionBase
{
    [Output]
    [Help("The variable for the server's address.")]
    public StringParam url = StringParam.None;

    [Output]
    [Help("The variable for the server's API key.")]
    public StringParam apiKey = StringParam.None;

    [Output]
    [Help("The variable for the player's user name on the server.")]
    public StringParam user = StringParam.None;

    [Output]
    [Help("The variable for the player's password on the server.")]
    public StringParam password = StringParam.None;

    public override void OnEnter() => Poll();

    public override void OnUpdate() => Poll();

    public override void Enter() => Poll();

    public override void OnReset()
    {
        url = StringParam.None;
        apiKey = StringParam.None;
        user = StringParam.None;
        password = StringParam.None;
    }

    private void Poll()
    {
        if (Finished)
        {
            return;
        }

        var service = CloudService.Instance;
        if (service.Failure.Length > 0)
        {
            HandleError(service.Failure);
            Finish();
            return;
        }

        if (!service.IsReady)
        {
            return;
        }

        url.Value = service.Url;
        apiKey.Value = service.ApiKey;
        user.Value = service.User;
        password.Value = service.Password;
        Finish();
    }
}
