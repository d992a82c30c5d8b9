namespace Openfield.Game.Packages.Avatar;

/// <summary>
/// A handle on one named shape value of a <see cref="CharacterAvatar"/>: <see cref="Set"/> stores
/// a value in the avatar's shape data and remembers it here; <see cref="Get"/> reads what the
/// avatar's data holds now (which a later set through another handle may have changed).
/// </summary>
public sealed class ShapeParameter
{
    private readonly CharacterAvatar _avatar;
    private readonly int _index;

    internal ShapeParameter(CharacterAvatar avatar, int index)
    {
        _avatar = avatar;
        _index = index;
        value = avatar.ShapeValueAt(index);
    }

    public string name => CharacterAvatar.ShapeNames[_index];

    /// <summary>The value this handle last set (or read when it was made).</summary>
    public float value { get; private set; }

    public void Set(float newValue)
    {
        _avatar.SetShapeValueAt(_index, newValue);
        value = newValue;
    }

    public float Get() => _avatar.ShapeValueAt(_index);

    public override string ToString() => FormattableString.Invariant($"{name} = {Get()}");
}
