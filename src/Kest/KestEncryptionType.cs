namespace Openfield.Kest;

public enum KestEncryptionType
{
    None = 0,

    /// <summary>AES-256-GCM with a key derived from the password (PBKDF2-SHA256, salted).</summary>
    AES = 1,
}
