namespace Openfield.Game.SaveActions;

/// <summary>The raw-string load of a file in storage and of an in-memory file alike.</summary>
internal static class RawText
{
    /// <summary>The whole file as text, or, with <paramref name="base64"/>, its bytes in Base64 (standard alphabet, padded).</summary>
    public static string Load(bool base64, Func<byte[]> bytes, Func<string> text) => base64 ? Convert.ToBase64String(bytes()) : text();
}
