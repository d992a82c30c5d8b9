namespace Openfield.Game.Packages.Android;

/// <summary>A Java class opened by name through the bridge.</summary>
public interface IJavaClass
{
    string ClassName { get; }

    /// <summary>Reads a static field that holds an object.</summary>
    IJavaObject? GetStaticObject(string fieldName);
}
