/*
 * Grades log messages by rising severity; KestFolderEnvironment's default sink prints the name.
 */
namespace Openfield.Kest;

public enum KestLogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}
