using System.Text;

namespace Openfield.Kest;

/// <summary>
/// Files kept as values of the engine's persistent settings, the path being the key. Text that is
/// valid UTF-8 is stored as it is, so a JSON save stays readable there; anything else as Base64 behind
/// a "base64:" mark.
/// </summary>
internal sealed class KestPreferencesStore : IKestStore
{
    private const string Base64Mark = "base64:";
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
    private readonly IKestEnvironment environment;

    public KestPreferencesStore(IKestEnvironment environment)
    {
        this.environment = environment;
    }

    public string Describe(string path) => $"preference '{path}'";

    public bool ReadsOwnCopy => true;

    public byte[]? Read(string path)
    {
        var value = environment.GetPreference(path);
        if (value is null)
        {
            return null;
        }
        if (!value.StartsWith(Base64Mark, StringComparison.Ordinal))
        {
            return Encoding.UTF8.GetBytes(value);
        }
        try
        {
            return Convert.FromBase64String(value[Base64Mark.Length..]);
        }
        catch (FormatException e)
        {
            throw new KestCorruptFileException($"{Describe(path)} is damaged: its Base64 text does not decode.", e);
        }
    }

    public void Write(string path, ReadOnlySpan<byte> bytes)
    {
        string? text = null;
        try
        {
            text = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
        }
        if (text is null || text.StartsWith(Base64Mark, StringComparison.Ordinal) || text.StartsWith('\uFEFF'))
        {
            text = Base64Mark + Convert.ToBase64String(bytes);
        }
        environment.SetPreference(path, text);
    }

    public bool Exists(string path) => environment.HasPreference(path);

    public void Delete(string path) => environment.DeletePreference(path);

    public void DeleteDirectory(string path, string rootPath) =>
        throw new KestException("The preferences location has no folders to delete.");

    public DateTime? LastWriteUtc(string path) => null;
}
