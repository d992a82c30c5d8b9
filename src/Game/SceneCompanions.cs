using Openfield.Engine;

namespace Openfield.Game;

/// <summary>
/// Opens the scenes the boot file lists beside a scene each time that scene loads on its own
/// (the props and the save flow beside the World, however the World was reached).
/// </summary>
internal sealed class SceneCompanions
{
    private IReadOnlyDictionary<string, IReadOnlyList<string>> _with = new Dictionary<string, IReadOnlyList<string>>();

    public static IReadOnlyList<string> Of(IReadOnlyDictionary<string, IReadOnlyList<string>> with, string scene) =>
        with.TryGetValue(scene, out var beside) ? beside : [];

    /// <summary>One per runtime; a second boot replaces the lists.</summary>
    public static void Install(Runtime runtime, IReadOnlyDictionary<string, IReadOnlyList<string>> with)
    {
        var companions = runtime.Services.GetOrAdd(() =>
        {
            var made = new SceneCompanions();
            runtime.Scenes.sceneLoaded += made.Loaded(runtime);
            return made;
        });
        companions._with = with;
    }

    private Action<Scene, LoadSceneMode> Loaded(Runtime runtime) => (scene, mode) =>
    {
        if (mode != LoadSceneMode.Single)
        {
            return;
        }

        foreach (var path in Of(_with, scene.path))
        {
            // queued: it opens between frames, after the scene that brought it
            runtime.Scenes.LoadScene(path, LoadSceneMode.Additive);
        }
    };
}
