namespace Openfield.Engine;

/// <summary>The enabled terrains of a runtime, in the order they were enabled.</summary>
public sealed class TerrainRegistry
{
    private readonly List<Terrain> _active = [];

    public IReadOnlyList<Terrain> Active => _active;

    internal void Add(Terrain terrain) => _active.Add(terrain);

    internal void Remove(Terrain terrain) => _active.Remove(terrain);
}
