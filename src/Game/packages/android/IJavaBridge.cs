namespace Openfield.Game.Packages.Android;

/// <summary>
/// The engine's way into the phone's Java side. The desktop build installs
/// <see cref="DesktopJavaBridge"/>, which has no Java at all; tests install a recording one.
/// </summary>
public interface IJavaBridge
{
    /// <summary>True on an Android build; decided when the program is built, never asked of the phone.</summary>
    bool IsAndroid { get; }

    /// <summary>Opens a Java class by its full name.</summary>
    IJavaClass OpenClass(string className);
}
