namespace Openfield.Kest;

/// <summary>The stored data is damaged or not a save file of ours. The file is left as it is.</summary>
public sealed class KestCorruptFileException : KestException
{
    public KestCorruptFileException()
    {
    }

    public KestCorruptFileException(string message)
        : base(message)
    {
    }

    public KestCorruptFileException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}
