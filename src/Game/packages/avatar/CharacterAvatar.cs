using Openfield.Engine;

namespace Openfield.Game.Packages.Avatar;

/// <summary>
/// A customisable character: named shape values (<see cref="AvatarShape.Names"/>) that reshape
/// the <see cref="HumanoidBody"/> on the same object, and a skin colour. It is first built when it
/// starts; after that a rebuild is asked for with <see cref="Rebuild"/> and done in the frame's
/// late update, all requests of a frame together. Each completed build (the first one too)
/// raises <see cref="characterUpdated"/>. Handles from <see cref="GetShapeParameters"/> write
/// into the shape data at once; the body shows them at the next build.
/// </summary>
public sealed class CharacterAvatar : Component
{
    /// <summary>The shape values the character is built from, by name; a name left out starts at 0.5.</summary>
    public Dictionary<string, float> recipe = new(StringComparer.Ordinal);

    public Color skinColor = new(0.86f, 0.67f, 0.55f);

    [ContentIgnore]
    public AvatarUpdatedEvent characterUpdated = new();

    private readonly float[] _values = new float[AvatarShape.Names.Length];
    private HumanoidBody? _body;
    private bool _pending;
    private bool _restore = true;

    public static IReadOnlyList<string> ShapeNames => AvatarShape.Names;

    /// <summary>How many rebuilds were asked for (merged ones count each).</summary>
    public int rebuildRequests { get; private set; }

    /// <summary>How many builds were completed, the first one included.</summary>
    public int rebuildsCompleted { get; private set; }

    /// <summary>A rebuild has been asked for and not yet done.</summary>
    public bool rebuildPending => _pending;

    public HumanoidBody? body => _body;

    /// <summary>A new map from every shape value's name to a handle on it.</summary>
    public Dictionary<string, ShapeParameter> GetShapeParameters()
    {
        var map = new Dictionary<string, ShapeParameter>(StringComparer.Ordinal);
        for (var i = 0; i < _values.Length; i++)
        {
            map[AvatarShape.Names[i]] = new ShapeParameter(this, i);
        }

        return map;
    }

    /// <summary>The current value of a shape value by name; none for a name the avatar does not have.</summary>
    public float? GetShapeValue(string name)
    {
        var i = Array.IndexOf(AvatarShape.Names, name);
        return i < 0 ? null : _values[i];
    }

    /// <summary>Asks for the character to be built again: keeping the current shape values, or going back to the recipe's.</summary>
    public void Rebuild(bool restoreShapeValues = true)
    {
        rebuildRequests++;
        _restore = _pending ? _restore && restoreShapeValues : restoreShapeValues;
        _pending = true;
    }

    /// <summary>Colours the skin at once (for a colour picker's event); no rebuild is needed.</summary>
    public void SetSkinColor(Color color)
    {
        skinColor = color;
        if (_body is not null)
        {
            _body.skinColor = color;
        }
    }

    internal float ShapeValueAt(int index) => _values[index];

    internal void SetShapeValueAt(int index, float value) => _values[index] = value;

    protected override void Awake()
    {
        FromRecipe();
        _body = GetComponent<HumanoidBody>();
    }

    /// <summary>The first build, from the recipe as it stands now.</summary>
    protected override void Start()
    {
        FromRecipe();
        Build();
    }

    protected override void LateUpdate()
    {
        if (_pending)
        {
            Build();
        }
    }

    private void FromRecipe()
    {
        for (var i = 0; i < _values.Length; i++)
        {
            _values[i] = recipe.TryGetValue(AvatarShape.Names[i], out var v) ? v : AvatarShape.Neutral;
        }
    }

    private void Build()
    {
        if (!_restore)
        {
            FromRecipe();
        }

        _pending = false;
        _restore = true;
        _body ??= GetComponent<HumanoidBody>();
        if (_body is not null)
        {
            _body.shape = AvatarShape.ToShape(_values);
            _body.skinColor = skinColor;
            _body.Rebuild();
        }

        rebuildsCompleted++;
        var snapshot = new Dictionary<string, float>(StringComparer.Ordinal);
        for (var i = 0; i < _values.Length; i++)
        {
            snapshot[AvatarShape.Names[i]] = _values[i];
        }

        // listeners may ask for another rebuild; it waits for the next frame
        characterUpdated.Invoke(new AvatarData(this, rebuildsCompleted, snapshot));
    }
}
