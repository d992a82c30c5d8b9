namespace Openfield.Engine;

/// <summary>
/// An asset with rules of its own beyond field types (names that must match, ranges). It is
/// checked once its fields are read; any problem refuses the file like a reading error.
/// </summary>
public interface ICheckedAsset
{
    /// <summary>Reports each problem with its JSON path in the file ("fields.layers[0].defaultState") and what is wrong.</summary>
    void Check(Action<string, string> problem);
}
