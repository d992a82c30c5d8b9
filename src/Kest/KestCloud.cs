using System.Collections;
using Openfield.Engine;
using Openfield.Kest.Cloud;

namespace Openfield.Kest;

/// <summary>
/// The game's client of the cloud store. Each operation returns a resumable routine that the
/// caller starts on a component (<c>StartRoutine</c>); the routine waits on the network without
/// blocking the frame and reports through <see cref="isDone"/>, <see cref="isError"/>,
/// <see cref="errorCode"/> and <see cref="error"/>, which callers poll once per frame.
/// </summary>
/// <remarks>
/// <para>A client runs one operation at a time; starting another while one runs throws. Local work
/// (reading and writing the save) happens on the routine's thread, the frame's; only the HTTP
/// requests run elsewhere.</para>
/// <para>Files travel as stored: compressed and encrypted as their settings say, so an encrypted
/// save stays encrypted on the server. The server key of a file is its path relative to the save
/// folder (the preference key for preferences); a file outside the save folder has no key.</para>
/// <para>Nothing a download or a sync replaces is lost: the local copy goes to Kest's backup
/// ("&lt;file&gt;.bak", see <see cref="Kest.CreateBackup(KestSettings)"/>) before it is overwritten,
/// and the server's copy is copied to "&lt;key&gt;.bak" on the server before a sync uploads over it.
/// Copies that are byte for byte the same are not written again, so backups keep the older version.
/// A downloaded copy is read whole as a load reads it before it replaces anything, and one a load
/// would refuse is refused; a replaced copy that these settings cannot load goes to
/// "&lt;file&gt;.unreadable.bak" instead, beside the good backup rather than over it.</para>
/// <para>A named user's password is checked once, at a login; the session token is kept in the
/// runtime's <see cref="CloudSessionCache"/> (the clients that each action's entry makes share it)
/// and renewed by a new login when the server ends it. Requests without a user carry the
/// installation's key (<see cref="CloudInstallationKey"/>) from the settings' save folder.</para>
/// </remarks>
public sealed class KestCloud
{
    /// <summary>Set by the client when the local side failed: no local file, unreadable, refused bytes, outside the save folder.</summary>
    public const long ErrorLocal = 110;

    /// <summary>
    /// Set by the client when the address is not an absolute http or https address, or is plain
    /// http to another machine: the API key and the password would cross the network readable.
    /// </summary>
    public const long ErrorAddress = 111;

    /// <summary>Appended to a server key to name the copy a sync keeps before it uploads over it.</summary>
    public const string RemoteBackupSuffix = ".bak";

    /// <summary>The name of the server script in example addresses; the routes live beside it.</summary>
    public const string ScriptName = "KestCloud.php";

    // "<file>.unreadable.bak": where a replaced copy these settings cannot load goes; it may still
    // be someone's only save, but it must not take the place of a good backup
    private const string UnreadableSuffix = ".unreadable";

    // one connection pool for the whole process; pooled connections are renewed so DNS changes are seen
    private static readonly HttpClient SharedHttp = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = TimeSpan.FromSeconds(30),
    };

    private readonly CloudWireClient? wire;
    private readonly string addressProblem = "";
    private bool busy;

    /// <summary>True once the current operation has ended, with or without an error.</summary>
    public bool isDone;

    /// <summary>True when the operation ended with an error.</summary>
    public bool isError;

    /// <summary>0, a server code (3: the server has no such file), or a client code (100 and up).</summary>
    public long errorCode;

    /// <summary>What went wrong; empty on success.</summary>
    public string error = "";

    /// <summary>The server time stamp (UTC ms) of the file the last operation sent or received; 0 when none.</summary>
    public long timestamp;

    /// <summary>What the last sync did.</summary>
    public KestCloudSyncResult syncResult;

    /// <summary>
    /// A client of the server at <paramref name="url"/>, authorised with <paramref name="apiKey"/>.
    /// The address is the server's root; a last segment naming the script ("…/KestCloud.php") is
    /// dropped so that routes resolve beside it. Plain http is taken only for this machine
    /// (localhost, 127.0.0.0/8, ::1); other servers need https. A bad address does not throw:
    /// every operation then ends with <see cref="ErrorAddress"/> before anything is sent.
    /// </summary>
    public KestCloud(string url, string apiKey)
    {
        this.url = url ?? "";
        if (!TryRoot(this.url, out var root, out addressProblem))
        {
            return;
        }
        // sessions outlive the client: each action's entry makes a new one, and the runtime keeps the tokens
        var sessions = Runtime.CurrentOrNull?.Services.GetOrAdd<CloudSessionCache>() ?? CloudSessionCache.Unhosted;
        wire = new CloudWireClient(SharedHttp, root, apiKey ?? "", sessions);
    }

    /// <summary>The address as given.</summary>
    public string url { get; }

    /// <summary>Uploads the local file, replacing the server's copy under the same path.</summary>
    public IEnumerator UploadFile(string filePath, string user, string password, KestSettings settings) =>
        Start(UploadSteps(Target(filePath, settings), user, password));

    /// <summary>Downloads the server's copy over the local file (kept as a backup first); error 3 when the server has none.</summary>
    public IEnumerator DownloadFile(string filePath, string user, string password, KestSettings settings) =>
        Start(DownloadSteps(Target(filePath, settings), user, password));

    /// <summary>Deletes the server's copy; error 3 when the server has none. The local file is not touched.</summary>
    public IEnumerator DeleteFile(string filePath, string user, string password, KestSettings settings) =>
        Start(DeleteSteps(Target(filePath, settings), user, password));

    /// <summary>
    /// Brings the local file and the server's copy to the newer of the two by time stamp, keeping the
    /// replaced one as a backup. No user or password is sent: the server keeps the file in this
    /// installation's own space (by the key drawn once in the save folder), or in its shared space
    /// when it is set to one.
    /// </summary>
    public IEnumerator Sync(string filePath, KestSettings settings) => Start(SyncSteps(Target(filePath, settings)));

    /// <summary>Uploads an in-memory file (encoded with its own settings) under its settings' path.</summary>
    public IEnumerator UploadFile(KestFile file, string user, string password)
    {
        ArgumentNullException.ThrowIfNull(file);
        return Start(UploadMemorySteps(file, user, password));
    }

    /// <summary>
    /// Downloads the server's copy of the in-memory file's path into it, when the server's copy is
    /// newer than <paramref name="timestamp"/> (0: always). Storage is not touched.
    /// </summary>
    public IEnumerator DownloadFile(KestFile file, string user, string password, long timestamp)
    {
        ArgumentNullException.ThrowIfNull(file);
        return Start(DownloadMemorySteps(file, user, password, timestamp));
    }

    /// <summary>The server key of the file the settings name: its path relative to the save folder, with '/'.</summary>
    public static string KeyOf(KestSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.location is KestLocation.Preferences or KestLocation.Resources)
        {
            return Normalise(settings.path);
        }
        var root = settings.RootPath;
        var relative = Path.GetRelativePath(root, settings.FullPath);
        if (Path.IsPathRooted(relative) || relative == ".." || relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) || relative == ".")
        {
            throw new KestException($"'{settings.FullPath}' is not inside the save folder '{root}', so it has no cloud path; use a path relative to the save folder.");
        }
        return Normalise(relative);
    }

    private static string Normalise(string path) => path.Replace('\\', '/');

    private static KestSettings Target(string filePath, KestSettings settings)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(settings);
        return new KestSettings(filePath, settings);
    }

    private static bool TryRoot(string url, out Uri root, out string problem)
    {
        root = null!;
        problem = "";
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed) || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps))
        {
            problem = $"'{url}' is not an http or https address of a cloud server.";
            return false;
        }
        if (parsed.UserInfo.Length > 0)
        {
            // never repeat the address here: it carries a secret that would end up in the log
            problem = "The cloud address holds a user name or password; give them in the user and password parameters instead.";
            return false;
        }
        if (parsed.Scheme == Uri.UriSchemeHttp && !parsed.IsLoopback)
        {
            problem = $"'{url}' is plain http to another machine; the API key and password would travel unencrypted. Use an https address.";
            return false;
        }
        var path = parsed.AbsolutePath;
        var slash = path.LastIndexOf('/');
        var last = path[(slash + 1)..];
        // the address may name the script itself; its routes live in the same folder
        if (last.EndsWith(".php", StringComparison.OrdinalIgnoreCase))
        {
            path = path[..(slash + 1)];
        }
        root = new UriBuilder(parsed) { Path = path, Query = "", Fragment = "" }.Uri;
        return true;
    }

    private IEnumerator Start(IEnumerator steps)
    {
        if (busy)
        {
            throw new InvalidOperationException("This KestCloud client is still running an operation; it runs one request at a time. Wait for isDone or use another client.");
        }
        busy = true;
        isDone = false;
        isError = false;
        errorCode = 0;
        error = "";
        timestamp = 0;
        syncResult = KestCloudSyncResult.None;
        return Run(steps);
    }

    // turns anything thrown by the local side into an error report, so callers see one way of failing
    private IEnumerator Run(IEnumerator steps)
    {
        if (wire is null)
        {
            Fail(ErrorAddress, addressProblem);
            yield break;
        }
        while (true)
        {
            bool moved;
            try
            {
                moved = steps.MoveNext();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Fail(ErrorLocal, e.Message);
                yield break;
            }
            if (!moved)
            {
                break;
            }
            yield return steps.Current;
        }
        if (!isDone)
        {
            busy = false;
            isDone = true;
        }
    }

    private void Fail(long code, string text)
    {
        errorCode = code;
        error = text;
        isError = true;
        isDone = true;
        busy = false;
    }

    private bool Failed(CloudResult result)
    {
        if (result.Succeeded)
        {
            return false;
        }
        Fail(result.ErrorCode, result.ErrorText);
        return true;
    }

#pragma warning disable RS0030 // read only once the task has completed
    private static CloudFileResult Outcome(Task<CloudFileResult> task) => task.IsCompletedSuccessfully
        ? task.Result
        : FailedTask(task);

    private static CloudResult Outcome(Task<CloudResult> task) => task.IsCompletedSuccessfully
        ? task.Result
        : FailedTask(task);
#pragma warning restore RS0030

    private static CloudFileResult FailedTask(Task task)
    {
        var why = task.Exception?.GetBaseException().Message ?? "the request was cancelled";
        return new CloudFileResult(CloudErrorCodes.NetworkError, $"The request failed: {why}", 0);
    }

    private IEnumerator UploadSteps(KestSettings settings, string? user, string? password) => PutSteps(settings, () =>
    {
        var key = KeyOf(settings);
        var bytes = ReadLocal(settings) ?? throw new KestException($"There is no local file {settings.FullPath} to upload.");
        // a file these settings cannot open must not replace the server's copy
        KestEnvelope.Unwrap(bytes, settings, $"the local file {settings.FullPath}");
        return (key, bytes, LocalTimestamp(settings));
    }, user, password);

    private IEnumerator UploadMemorySteps(KestFile file, string? user, string? password) => PutSteps(file.settings, () =>
    {
        var settings = file.settings;
        var key = KeyOf(settings);
        return (key, KestEnvelope.Wrap(file.LoadRawBytes(), settings), settings.Environment.UtcNowMs);
    }, user, password);

    /// <summary>
    /// One upload: the bytes and time stamp come from <paramref name="prepare"/>, called on the first
    /// step so that its failures are reported as local errors; the time stamp is kept on success.
    /// </summary>
    private IEnumerator PutSteps(KestSettings settings, Func<(string Key, byte[] Bytes, long Timestamp)> prepare, string? user, string? password)
    {
        (var key, var bytes, var ts) = prepare();
        var wire = Space(settings, user);
        var put = wire!.UploadAsync(key, bytes, ts, user, password);
        yield return new WaitForTask(put);
        if (!Failed(Outcome(put)))
        {
            timestamp = ts;
        }
    }

    private IEnumerator DownloadSteps(KestSettings settings, string? user, string? password)
    {
        var key = KeyOf(settings);
        var wire = Space(settings, user);
        var get = wire!.DownloadAsync(key, user, password);
        yield return new WaitForTask(get);
        var result = Outcome(get);
        if (Failed(result))
        {
            yield break;
        }
        ReplaceLocal(settings, result.Data);
        timestamp = result.Timestamp;
    }

    private IEnumerator DeleteSteps(KestSettings settings, string? user, string? password)
    {
        var key = KeyOf(settings);
        var wire = Space(settings, user);
        var delete = wire!.DeleteAsync(key, user, password);
        yield return new WaitForTask(delete);
        Failed(Outcome(delete));
    }

    private IEnumerator SyncSteps(KestSettings settings)
    {
        var key = KeyOf(settings);
        var wire = Space(settings, null);
        var local = ReadLocal(settings);
        var localTs = local is null ? 0 : LocalTimestamp(settings);
        var unreadable = local is null ? null : WhyUnreadable(local, settings);

        var info = wire!.GetTimestampAsync(key, null, null);
        yield return new WaitForTask(info);
        var remote = Outcome(info);
        if (remote.ErrorCode == CloudErrorCodes.NoSuchFile)
        {
            if (local is null)
            {
                Fail(CloudErrorCodes.NoSuchFile, $"Neither the local file {settings.FullPath} nor the server's copy of '{key}' exists.");
                yield break;
            }
            if (unreadable is not null)
            {
                Fail(ErrorLocal, unreadable);
                yield break;
            }
            var first = wire.UploadAsync(key, local, localTs, null, null);
            yield return new WaitForTask(first);
            if (!Failed(Outcome(first)))
            {
                timestamp = localTs;
                syncResult = KestCloudSyncResult.Uploaded;
            }
            yield break;
        }
        if (Failed(remote))
        {
            yield break;
        }
        if (local is not null && localTs == remote.Timestamp)
        {
            timestamp = remote.Timestamp;
            syncResult = KestCloudSyncResult.Unchanged;
            yield break;
        }

        // either way we need the server's bytes: to write them here, or to keep them as its backup
        var get = wire.DownloadAsync(key, null, null);
        yield return new WaitForTask(get);
        var download = Outcome(get);
        if (Failed(download))
        {
            yield break;
        }
        if (local is not null && download.Data.AsSpan().SequenceEqual(local))
        {
            timestamp = download.Timestamp;
            syncResult = KestCloudSyncResult.Unchanged;
            yield break;
        }
        if (local is null || download.Timestamp > localTs)
        {
            ReplaceLocal(settings, download.Data);
            timestamp = download.Timestamp;
            syncResult = KestCloudSyncResult.Downloaded;
            yield break;
        }

        if (unreadable is not null)
        {
            Fail(ErrorLocal, unreadable);
            yield break;
        }

        // a server copy these settings cannot load must not take the place of a good backup there:
        // it goes beside it, as a local one does
        var keepKey = WhyNotLoadable(download.Data, settings, $"the server's copy of '{key}'") is null
            ? key + RemoteBackupSuffix
            : key + UnreadableSuffix + RemoteBackupSuffix;
        var keep = wire.UploadAsync(keepKey, download.Data, download.Timestamp, null, null);
        yield return new WaitForTask(keep);
        if (Failed(Outcome(keep)))
        {
            yield break;
        }
        var put = wire.UploadAsync(key, local, localTs, null, null);
        yield return new WaitForTask(put);
        if (!Failed(Outcome(put)))
        {
            timestamp = localTs;
            syncResult = KestCloudSyncResult.Uploaded;
        }
    }

    private IEnumerator DownloadMemorySteps(KestFile file, string? user, string? password, long newerThan)
    {
        var settings = file.settings;
        var key = KeyOf(settings);
        var wire = Space(settings, user);
        var get = wire!.DownloadAsync(key, user, password);
        yield return new WaitForTask(get);
        var result = Outcome(get);
        if (Failed(result))
        {
            yield break;
        }
        timestamp = result.Timestamp;
        if (newerThan > 0 && result.Timestamp <= newerThan)
        {
            yield break;
        }
        // fails, changing nothing, when the bytes do not open with the file's settings
        file.SaveRaw(KestEnvelope.Unwrap(result.Data, settings, $"the server's copy of '{key}'"));
    }

    /// <summary>
    /// The client for a request as <paramref name="user"/>; without a user, requests go to the space of
    /// the installation whose save folder the settings name (its key is drawn there once).
    /// </summary>
    private CloudWireClient Space(KestSettings settings, string? user) => string.IsNullOrEmpty(user)
        ? wire!.ForInstallation(CloudInstallationKey.Of(settings.Environment.PersistentDataPath))
        : wire!;

    private static byte[]? ReadLocal(KestSettings settings)
    {
        var target = KestTarget.Of(settings);
        return target.Store.Read(target.Path);
    }

    /// <summary>Why a load with these settings would refuse the local bytes, or null when it would not; such a file is never uploaded.</summary>
    private static string? WhyUnreadable(byte[] local, KestSettings settings) =>
        WhyNotLoadable(local, settings, $"the local file {settings.FullPath}") is { } why
            ? why + " It was not uploaded, and the server's copy was left as it is."
            : null;

    /// <summary>Why a load with these settings would refuse the bytes, or null when it would read them whole.</summary>
    private static string? WhyNotLoadable(byte[] stored, KestSettings settings, string where)
    {
        try
        {
            KestTarget.Of(settings).CheckLoads(stored, where);
            return null;
        }
        catch (Exception e) when (e is KestCorruptFileException or KestWrongPasswordException)
        {
            return e.Message;
        }
    }

    private static long LocalTimestamp(KestSettings settings)
    {
        // preferences and shipped resources keep no time stamps: count them as written now
        return settings.location is KestLocation.Preferences or KestLocation.Resources
            ? settings.Environment.UtcNowMs
            : new DateTimeOffset(Kest.GetTimestamp(settings)).ToUnixTimeMilliseconds();
    }

    /// <summary>Writes the server's bytes over the local file after keeping the local copy; identical bytes are left alone.</summary>
    private static void ReplaceLocal(KestSettings settings, byte[] data)
    {
        var target = KestTarget.Of(settings);
        // bytes that a load would refuse must not replace anything, not even the backup
        target.CheckLoadsOrRefuse(data, $"the server's copy of {target.Where}", "The local file and its backup were left as they are.");
        var current = target.Store.Read(target.Path);
        if (current is not null)
        {
            if (current.AsSpan().SequenceEqual(data))
            {
                return;
            }
            KeepLocalCopy(target, current);
        }
        Kest.SaveStoredBytes(data, settings);
    }

    private static void KeepLocalCopy(KestTarget target, byte[] current)
    {
        try
        {
            Kest.CreateBackup(target.Settings);
        }
        catch (Exception e) when (e is KestCorruptFileException or KestWrongPasswordException)
        {
            // a file these settings cannot open still may be someone's only save: keep it as it is,
            // beside the backup rather than over it
            var aside = target.WithPath(target.Path + UnreadableSuffix + Kest.BackupSuffix);
            aside.Store.Write(aside.Path, current);
        }
    }
}
