namespace Openfield.Kest;

/// <summary>The file exists but holds no value under the key.</summary>
public sealed class KestKeyNotFoundException : KestException
{
    public KestKeyNotFoundException()
    {
    }

    public KestKeyNotFoundException(string message)
        : base(message)
    {
    }

    public KestKeyNotFoundException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}
