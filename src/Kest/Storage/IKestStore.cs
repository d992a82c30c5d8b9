namespace Openfield.Kest;

/// <summary>One storage location holding whole files by path.</summary>
internal interface IKestStore
{
    /// <summary>How errors name the file: "'/saves/a.kest'", "preference 'a.kest'".</summary>
    string Describe(string path);

    /// <summary>The stored bytes, or null when there is no such file.</summary>
    byte[]? Read(string path);

    /// <summary>True when <see cref="Read"/> hands out a new array each time, which the caller may change.</summary>
    bool ReadsOwnCopy { get; }

    /// <summary>Replaces the file as a whole: afterwards it holds the old bytes or the new ones, never a mix.</summary>
    void Write(string path, ReadOnlySpan<byte> bytes);

    bool Exists(string path);

    /// <summary>Removes the file; nothing happens when it is absent.</summary>
    void Delete(string path);

    void DeleteDirectory(string path, string rootPath);

    /// <summary>The last write time, or null when the location keeps none.</summary>
    DateTime? LastWriteUtc(string path);
}
