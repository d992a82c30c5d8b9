namespace Openfield.Kest;

/// <summary>The file (or cached entry, or preference key) does not exist.</summary>
public sealed class KestFileNotFoundException : KestException
{
    public KestFileNotFoundException()
    {
    }

    public KestFileNotFoundException(string message)
        : base(message)
    {
    }

    public KestFileNotFoundException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}
