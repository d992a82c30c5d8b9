namespace Openfield.Game.Packages.Android;

/// <summary>The bridge of a build that does not run on Android: no Java runtime, so nothing can be opened.</summary>
public sealed class DesktopJavaBridge : IJavaBridge
{
    public bool IsAndroid => false;

    public IJavaClass OpenClass(string className) =>
        throw new InvalidOperationException($"Java class '{className}' cannot be opened: this build does not run on Android");
}
