/*
 * Forwards each call to the scene manager of the current runtime and keeps no state of its own, so
 * the same call can reach different scenes once another runtime becomes current.
 */
namespace Openfield.Engine;

/// <summary>Static facade over the current runtime's scenes.</summary>
public static class Scenes
{
    /// <summary>
    /// Looked up again on every access, never cached, so a switch of runtime takes effect at the
    /// next call.
    /// </summary>
    private static SceneManager M => Runtime.Current.Scenes;

    public static Scene GetActiveScene() => M.GetActiveScene();
    public static Scene? GetSceneByPath(string path) => M.GetSceneByPath(path);
    public static Scene? GetSceneByName(string name) => M.GetSceneByName(name);
    public static SceneLoadOperation LoadScene(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single) => M.LoadScene(nameOrPath, mode);
    public static SceneLoadOperation LoadSceneAsync(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single) => M.LoadSceneAsync(nameOrPath, mode);
    public static SceneLoadOperation LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => M.LoadScene(buildIndex, mode);
    public static SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => M.LoadSceneAsync(buildIndex, mode);
    public static int sceneCountInBuildSettings => M.BuildList.Count;

    /// <summary>Raised on the current runtime's scene manager after a scene is built and its objects are live.</summary>
    public static event Action<Scene, LoadSceneMode>? sceneLoaded
    {
        add => M.sceneLoaded += value;
        // Removal looks the manager up afresh: unsubscribe while the runtime used for subscribing
        // is still current, or the handler stays attached there.
        remove => M.sceneLoaded -= value;
    }
    public static void UnloadScene(Scene scene) => M.UnloadScene(scene);
    public static int sceneCount => M.sceneCount;
}
