/*
 * Supplies the enums, plain data types, components and assets that content tests fill from JSON.
 * FieldProbe gathers the field kinds in one component, drawing on the small types declared above
 * it, while the two Asset classes do the same for settings. AwakeProbe copies its fields during
 * Awake, so a test can tell what was already set at that moment from what arrived later.
 */
using System.Numerics;
using Openfield.Engine;

namespace Openfield.Engine.Tests;

public enum Mood
{
    Calm,
    Angry,
    /// <summary>
    /// Leaves a gap after Angry (1), so the numbers 2 to 4 have no name and a value cannot be taken
    /// for a position in the list.
    /// </summary>
    Sleepy = 5,
}

/// <summary>
/// Each value is a bit of its own, so combinations stay distinct: Sight with Smell is 1 + 4 = 5.
/// </summary>
[Flags]
public enum Senses
{
    None = 0,
    Sight = 1,
    Hearing = 2,
    Smell = 4,
}

public struct Span2
{
    public float min;
    public float max;
}

public sealed class Waypoint
{
    public string label = "";
    public Vector3 at;
    public List<int> marks = [];
    public SceneObject? marker;
}

/// <summary>
/// A positional record has no parameterless constructor, so creating one means passing both `item`
/// and `count`.
/// </summary>
public sealed record Loot(string item, int count);

/// <summary>
/// Abstract, so a field of this type can only hold a subtype such as Burn or Freeze, and its data
/// must say which.
/// </summary>
public abstract class Effect
{
    public float strength;
}

public sealed class Burn : Effect
{
    public float seconds;
}

public sealed class Freeze : Effect
{
    public bool shatter;
}

/// <summary>A component with a field of every kind content files hold.</summary>
public sealed class FieldProbe : Component
{
    public int count;
    public long big;
    public byte small;
    public float speed;
    public double precise;
    public string label = "";
    public bool flag;
    public Mood mood;
    public Senses senses;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion q = Quaternion.Identity;
    public Color tint;
    public int? maybe;
    public Vector3? maybeVector;
    public List<string> names = [];
    public float[] weights = [];
    public Dictionary<string, int> scores = [];
    public Span2 span;
    public Waypoint? waypoint;
    public List<Waypoint> route = [];
    public Loot? loot;
    public Effect? effect;
    public List<Effect> effects = [];
    public SceneObject? target;
    public Transform? anchor;
    public Light? lamp;
    public FieldProbe? other;
    public ProbeSettings? settings;
    public SceneObject? prefab;
    public TemplateRef? spawn;
    public string scenePath = "";

    /// <summary>
    /// A settable property among the fields, which reflection lists separately from them.
    /// </summary>
    public float auto { get; set; }

    [ContentIgnore]
    public int runtimeOnly;

    private int _hidden;

    /// <summary>
    /// Has no setter; the backing field changes only through Hide.
    /// </summary>
    public int Hidden
    {
        get => _hidden;
    }

    public void Hide(int value) => _hidden = value;
}

public sealed class ProbeSettings : Asset
{
    public float gravity = 9.81f;
    public double exact;
    public List<string> levels = [];
    /// <summary>
    /// Refers to its own type, so settings can form chains.
    /// </summary>
    public ProbeSettings? fallback;
    public TemplateRef? spawn;
    public Loot? reward;
}

public sealed class OtherSettings : Asset
{
    public int size;
}

/// <summary>Records what it saw when it woke: the fields content set, and a peer's.</summary>
public sealed class AwakeProbe : Component
{
    public int value;
    public AwakeProbe? peer;

    /// <summary>
    /// Starts at -1 so that "has not woken" differs from having seen a value of 0.
    /// </summary>
    [ContentIgnore]
    public int seenValue = -1;

    [ContentIgnore]
    public int seenPeerValue = -1;

    [ContentIgnore]
    public int awakeCount;

    [ContentIgnore]
    public int enableCount;

    /// <summary>
    /// Takes a snapshot: later changes to `value` or to the peer do not alter what was seen.
    /// Without a peer, `seenPeerValue` stays at -1.
    /// </summary>
    protected override void Awake()
    {
        awakeCount++;
        seenValue = value;
        seenPeerValue = peer?.value ?? -1;
    }

    protected override void OnEnable() => enableCount++;
}
