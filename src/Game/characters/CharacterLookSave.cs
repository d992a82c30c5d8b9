using Openfield.Engine;
using Openfield.Game.Packages.Avatar;
using Openfield.Game.Packages.KestKit;
using Openfield.Kest;

namespace Openfield.Game.Characters;

/// <summary>
/// Keeps a character's look in the save package: when it comes to life it dresses the avatar on
/// its object in the saved shape values and skin colour (before the avatar's first build), and
/// with <see cref="saveChanges"/> on (the creator) it writes them back after they change: at
/// most every <see cref="saveInterval"/> seconds while a slider is dragged, and always when the
/// object goes away or the game quits, so the World's character wears them, also after a restart.
/// </summary>
public sealed class CharacterLookSave : Component
{
    public const string ShapeKey = "character.shape";
    public const string SkinKey = "character.skin";

    public CharacterAvatar? avatar;

    /// <summary>The save file, in the save folder, that the game's save flow also writes.</summary>
    public string filePath = "SaveFile.kest";

    /// <summary>Write the look back when it changes (off: only wear what was saved).</summary>
    public bool saveChanges;

    /// <summary>Shortest time in seconds between two writes while the look keeps changing.</summary>
    public float saveInterval = 0.5f;

    /// <summary>What the last read or write failed with; empty after a success.</summary>
    [ContentIgnore]
    public string lastError { get; private set; } = "";

    /// <summary>How many times the look was written.</summary>
    [ContentIgnore]
    public int saves { get; private set; }

    private readonly Dictionary<string, float> _saved = new(StringComparer.Ordinal);
    private Color _savedSkin;
    private bool _dirty;
    private double _lastWrite = double.NegativeInfinity;
    private CharacterAvatar? _listening;

    /// <summary>Whether the save folder holds a look; false when there is none or it cannot be read (logged).</summary>
    public bool TryRead(out Dictionary<string, float> shape, out Color skin)
    {
        shape = new Dictionary<string, float>(StringComparer.Ordinal);
        skin = Avatar()?.skinColor ?? default;
        try
        {
            var settings = Settings();
            if (!Kest.Kest.FileExists(settings) || !Kest.Kest.KeyExists(ShapeKey, settings))
            {
                return false;
            }

            shape = Kest.Kest.Load<Dictionary<string, float>>(ShapeKey, settings);
            skin = Kest.Kest.Load(SkinKey, skin, settings);
            lastError = "";
            return true;
        }
        catch (Exception e) when (e is KestException or IOException or UnauthorizedAccessException)
        {
            Fail("read", e);
            return false;
        }
    }

    /// <summary>Writes the avatar's shape values and skin colour now.</summary>
    public void Write()
    {
        if (Avatar() is not { } a)
        {
            return;
        }

        var shape = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var name in CharacterAvatar.ShapeNames)
        {
            shape[name] = a.GetShapeValue(name) ?? AvatarShape.Neutral;
        }

        try
        {
            var settings = Settings();
            Kest.Kest.Save(ShapeKey, shape, settings);
            Kest.Kest.Save(SkinKey, a.skinColor, settings);
            lastError = "";
            saves++;
            Remember(shape, a.skinColor);
        }
        catch (Exception e) when (e is KestException or IOException or UnauthorizedAccessException)
        {
            Fail("write", e);
        }

        _dirty = false;
        _lastWrite = runtime.Clock.UnscaledTime;
    }

    protected override void Awake()
    {
        if (Avatar() is not { } a || !TryRead(out var shape, out var skin))
        {
            return;
        }

        foreach (var (name, value) in shape)
        {
            a.recipe[name] = value;
        }

        a.SetSkinColor(skin);
        Remember(shape, skin);
    }

    protected override void OnEnable()
    {
        if (saveChanges && Avatar() is { } a)
        {
            _listening = a;
            a.characterUpdated.AddListener(Updated);
        }
    }

    protected override void OnDisable()
    {
        _listening?.characterUpdated.RemoveListener(Updated);
        _listening = null;
        Flush();
    }

    protected override void OnApplicationQuit() => Flush();

    protected override void LateUpdate()
    {
        if (!saveChanges || Avatar() is not { } a)
        {
            return;
        }

        // the colour picker colours the skin without a rebuild
        if (a.skinColor != _savedSkin)
        {
            _dirty = true;
        }

        if (_dirty && runtime.Clock.UnscaledTime - _lastWrite >= saveInterval)
        {
            Write();
        }
    }

    private void Updated(AvatarData data)
    {
        foreach (var (name, value) in data.shapeValues)
        {
            if (!_saved.TryGetValue(name, out var saved) || saved != value)
            {
                _dirty = true;
                return;
            }
        }
    }

    private void Flush()
    {
        if (saveChanges && _dirty)
        {
            Write();
        }
    }

    private void Remember(Dictionary<string, float> shape, Color skin)
    {
        _saved.Clear();
        foreach (var (name, value) in shape)
        {
            _saved[name] = value;
        }

        _savedSkin = skin;
    }

    private CharacterAvatar? Avatar() => avatar ??= GetComponent<CharacterAvatar>();

    private KestSettings Settings()
    {
        KestGame.Install(runtime);
        return new KestSettings(filePath);
    }

    private void Fail(string what, Exception e)
    {
        lastError = e.Message;
        runtime.Log.Warning($"{sceneObject.name}: could not {what} the character's look in {filePath}: {e.Message}");
    }
}
