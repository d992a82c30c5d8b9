using Openfield.Engine;

namespace Openfield.Game.Packages.World;

/// <summary>
/// The "spawns" section of the state dumps: the terrains the spawner has planted and that are
/// still up, whether one is being planted, and the keys of the baked masks the session holds a
/// live texture for (so a dump shows that closed tiles took their masks with them).
/// </summary>
public static class SpawnStateSection
{
    public const string Name = "spawns";

    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.Services.TryGet<StateSections>() is { } sections)
        {
            sections[Name] = Describe;
        }
    }

    public static object? Describe(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        using var current = runtime.MakeCurrent();
        var spawner = SceneObject.FindObjectOfType<VornaSpawner>(includeInactive: true);
        var manager = SceneObject.FindObjectOfType<VornaSessionManager>(includeInactive: true);
        var masks = (manager?.m_session?.m_bakedMaskCacheEntries ?? [])
            .Where(e => Texture.IsLive(e.texture))
            .Select(e => e.fileName ?? "")
            .ToList();
        return new Section(
            spawner is not null,
            [.. (spawner?.SpawnedTerrains ?? []).Select(t => t.sceneObject.name).Order(StringComparer.Ordinal)],
            spawner?.spawning ?? false,
            masks);
    }

    public sealed record Section(bool spawner, List<string> planted, bool planting, List<string> masks);
}
