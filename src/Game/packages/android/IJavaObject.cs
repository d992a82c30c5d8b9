namespace Openfield.Game.Packages.Android;

/// <summary>
/// A Java object on the other side of the bridge. Arguments keep their .NET types so the
/// bridge can pick the Java signature: long is a Java long, long[] a long[], int an int.
/// </summary>
public interface IJavaObject
{
    /// <summary>Calls a Java method that returns nothing the caller reads.</summary>
    void Call(string methodName, params object[] args);

    /// <summary>Calls a Java method that returns an object.</summary>
    IJavaObject? CallObject(string methodName, params object[] args);
}
