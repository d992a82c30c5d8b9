namespace Openfield.Kest;

/// <summary>The file is encrypted with another password (or no password was given). The file is left as it is.</summary>
public sealed class KestWrongPasswordException : KestException
{
    public KestWrongPasswordException()
    {
    }

    public KestWrongPasswordException(string message)
        : base(message)
    {
    }

    public KestWrongPasswordException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}
