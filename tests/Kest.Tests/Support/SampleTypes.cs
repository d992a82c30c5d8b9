/*
 * Defines the data types that the tests save and load, covering different shapes: public fields,
 * settable and init-only properties, a positional record, a struct, jagged arrays and values held
 * in object slots. SampleTypes.Register gives names to the types used in object slots, and
 * Snapshot calls it before building its data, so callers of Snapshot need no call of their own.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.Kest.Tests;

public enum Faction
{
    None,
    Red,
    Blue,
}

/// <summary>
/// Each member has its own bit, so values combine with |: Fast | Stealthy is 5.
/// </summary>
[Flags]
public enum Perks
{
    None = 0,
    Fast = 1,
    Strong = 2,
    Stealthy = 4,
}

public sealed class PlayerStats
{
    public long Xp { get; set; }

    public double Distance { get; init; }
}

public sealed class PlayerState
{
    public string name = "";
    public int level;
    public float health;
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public Color tint;
    public List<string> inventory = [];
    public Dictionary<string, int> counters = [];
    public Faction faction;
    public Perks perks;
    public int? bestLap;
    public int[][] grid = [];

    public PlayerStats Stats { get; set; } = new();
}

/// <summary>A positional record: no parameterless constructor.</summary>
public sealed record Checkpoint(string Scene, Vector3 Position, int Order);

public struct TileCoord
{
    public int x;
    public int z;
}

/// <summary>The shape of a state machine's variables snapshot: values of any supported type under names.</summary>
public sealed class VariablesSnapshot
{
    /// <summary>
    /// The declared type is only object, so the saved data must tell the type of each value for 3
    /// to come back as an int and 2.5f as a float.
    /// </summary>
    public Dictionary<string, object?> objs = [];
    public Dictionary<string, object?[]> arrays = [];
}

internal static class SampleTypes
{
    /// <summary>Types that appear in object slots must have names; registering twice is harmless.</summary>
    public static void Register()
    {
        KestTypes.Register<Checkpoint>("Checkpoint");
        KestTypes.Register<Faction>("Faction");
    }

    /// <summary>
    /// Each call builds new collections, so a test may change its result. The values sit close
    /// together on purpose of type: 2.5f beside 2.5, and 1L &lt;&lt; 40, which is 1,099,511,627,776
    /// and too large for an int.
    /// </summary>
    public static VariablesSnapshot Snapshot()
    {
        Register();
        return new VariablesSnapshot
        {
            objs = new()
            {
                ["count"] = 3,
                ["speed"] = 2.5f,
                ["precise"] = 2.5,
                ["big"] = 1L << 40,
                ["alive"] = true,
                ["name"] = "Kest",
                ["offset"] = new Vector2(1, 2),
                ["target"] = new Vector3(4, 5, 6),
                ["turn"] = new Quaternion(0, 0.7071068f, 0, 0.7071068f),
                ["tint"] = new Color(0, 1, 0, 0.5f),
                ["nothing"] = null,
                ["checkpoint"] = new Checkpoint("Cave", Vector3.Zero, 2),
                ["faction"] = Faction.Blue,
                ["names"] = new List<string> { "x" },
            },
            arrays = new()
            {
                ["mixed"] = [1, 2.5f, "x", true, null, new Vector3(1, 1, 1)],
                ["empty"] = [],
                ["nested"] = [new object?[] { 1, "two" }],
            },
        };
    }
}
