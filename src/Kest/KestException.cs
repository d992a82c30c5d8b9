namespace Openfield.Kest;

/// <summary>Base of every error the save package raises on purpose; the message names the file or key.</summary>
public class KestException : Exception
{
    public KestException()
    {
    }

    public KestException(string message)
        : base(message)
    {
    }

    public KestException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}
