/*
 * Holds plain data without logic: a new instance carries the prompt text as its version, supported
 * set, and Release0.
 */
namespace Openfield.Game.World;

/// <summary>Whether the package supports one engine release.</summary>
public sealed class VornaPackageSettings
{
    public const string VersionPlaceholder = "Enter the engine version here, for example 2.4 or 3.1";

    public string m_version = VersionPlaceholder;

    public bool m_isSupported = true;

    public VornaPackageVersion m_engineVersion;
}
