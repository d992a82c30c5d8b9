/*
 * Names a vector component for OrbelHelpers; Null selects none and reads as 0.
 */
namespace Openfield.Game.Minimap;

public enum Axis
{
    X = 0,
    Y = 1,
    Z = 2,
    Null = 3,
}
