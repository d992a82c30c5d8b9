using Openfield.Kest;
using Openfield.StateMachines;

namespace Openfield.Game.SaveActions;

/// <summary>
/// Base of the cloud actions. Entering the state makes a new client and starts one request; the
/// action then polls the client each frame: it finishes in the first frame the client reports
/// done without error, and on an error it writes the code and text to <see cref="errorCode"/> and
/// <see cref="ActionBase.errorMessage"/>, logs them and sends the error event, every frame for as
/// long as the state stays.
/// </summary>
public abstract class KestCloudAction : SettingsAction
{
    /// <summary>What <see cref="url"/> resets to: an example address, to be replaced by the real one.</summary>
    public const string ExampleUrl = "http://cloud.example.com/KestCloud.php";

    [Required]
    [Help("The URL to the KestCloud.php file on your server.")]
    public StringParam url = ExampleUrl;

    [Required]
    [Help("The API key generated when installing Kest Cloud on your server.")]
    public StringParam apiKey = "";

    [Required]
    [Title("Kest File")]
    [ObjectType(typeof(FsmKestFile))]
    [Help("The KestFile variable we're using.")]
    public ObjectParam fsmKestFile = ObjectParam.None;

    [Output]
    [Help("An error code if an error occurred.")]
    public IntParam errorCode = 0;

    /// <summary>The client of the request started on the last entry.</summary>
    [Hidden]
    public KestCloud? cloud;

    /// <summary>The file inside <see cref="fsmKestFile"/>; fails when it holds no <see cref="FsmKestFile"/>.</summary>
    public KestFile kestFile => KestObjects.FileOf(fsmKestFile);

    // a bound address may be filled at run time; a constant or none cannot
    public override string ErrorCheck() => (!url.UsesVariable || url.IsNone) && string.IsNullOrWhiteSpace(url.Value) ? "URL is empty: give the address of the cloud server." : "";

    // the key is configuration the designer set; a reset leaves it alone
    public override void OnReset()
    {
        url = ExampleUrl;
        errorCode = 0;
        cloud = null;
        fsmKestFile = ObjectParam.None;
    }

    /// <summary>Failures here (a missing file object for the in-memory actions) are not the action's to handle.</summary>
    public override void OnEnter()
    {
        cloud = new KestCloud(url.Value, apiKey.Value);
        Enter();
    }

    public override void OnUpdate()
    {
        if (cloud is not { isDone: true } client)
        {
            return;
        }

        if (!client.isError)
        {
            Finish();
            return;
        }

        errorCode.Value = unchecked((int)client.errorCode);
        errorMessage.Value = client.error;
        Log.Info("Error occurred when trying to perform operation with KestCloud: [Error " + client.errorCode.ToString(System.Globalization.CultureInfo.InvariantCulture) + "] " + client.error);
        SendEvent(errorEvent);
    }

    /// <summary>Starts the client's routine on the machine's runner.</summary>
    protected void Run(System.Collections.IEnumerator request) => StartRoutine(request);
}
