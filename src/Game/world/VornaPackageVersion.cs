namespace Openfield.Game.World;

/// <summary>The engine releases the world package knows, oldest first.</summary>
public enum VornaPackageVersion
{
    Release0 = 0,
    Release1 = 1,
    Release2 = 2,
    Release3 = 3,
    Release4 = 4,
    Release5 = 5,
    Release6 = 6,
    Release7 = 7,
    Release8 = 8,
    Release9 = 9,
    Release10 = 10,
    Release11 = 11,
    Release12 = 12,
    Release13 = 13,
    Release14 = 14,
    Release15 = 15,
    Release16 = 16,
}
