/*
 * Tells which way bottomRight lies from topLeft along an axis; equal components give NEGATIVE.
 */
namespace Openfield.Game.Minimap;

public enum AxisDirection
{
    POSITIVE = 0,
    NEGATIVE = 1,
    Null = 2,
}
