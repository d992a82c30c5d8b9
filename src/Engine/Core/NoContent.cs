/*
 * Answers content calls without reading anything. Lookups and loads give false or null, the loads
 * also logging an error that names the path, so callers must handle null. Building a scene and
 * cloning throw instead, as their signatures leave no way to report failure.
 */
namespace Openfield.Engine;

/// <summary>Stands in until a content reader is installed; says so instead of failing obscurely.</summary>
internal sealed class NoContent(string root) : IContent
{
    public string Root { get; } = root;

    public bool Exists(string path) => false;

    public PreparedScene? PrepareScene(string path)
    {
        Runtime.Current.Log.Error($"{path}: no content reader is installed in this runtime");
        return null;
    }

    /// <summary>
    /// PrepareScene here only returns null, so a prepared scene that arrives was not made by this
    /// class.
    /// </summary>
    public void BuildScene(PreparedScene prepared, Scene into) => throw new NotSupportedException("No content reader is installed");

    public SceneObject Clone(SceneObject original, Transform? parent, (System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation)? placement = null) => throw new NotSupportedException("No content reader is installed; objects cannot be copied");

    public SceneObject? InstantiateTemplate(string path, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        Runtime.Current.Log.Error($"{path}: no content reader is installed in this runtime");
        return null;
    }

    public T? LoadAsset<T>(string path) where T : class
    {
        Runtime.Current.Log.Error($"{path}: no content reader is installed in this runtime");
        return null;
    }
}
