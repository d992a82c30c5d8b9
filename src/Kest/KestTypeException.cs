namespace Openfield.Kest;

/// <summary>A stored value cannot be read as the requested type, or a value of this type cannot be saved.</summary>
public sealed class KestTypeException : KestException
{
    public KestTypeException()
    {
    }

    public KestTypeException(string message)
        : base(message)
    {
    }

    public KestTypeException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}
