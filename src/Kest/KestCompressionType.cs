/*
 * Selects gzip or no compression for saves; packaged defaults use None.
 */
namespace Openfield.Kest;

public enum KestCompressionType
{
    None = 0,
    Gzip = 1,
}
