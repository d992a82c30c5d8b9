namespace Openfield.Engine;

/// <summary>Static facade over the current runtime's scenes.</summary>
public static class Scenes
{
    private static SceneManager M => Runtime.Current.Scenes;

    public static Scene GetActiveScene() => M.GetActiveScene();
    public static Scene? GetSceneByPath(string path) => M.GetSceneByPath(path);
    public static Scene? GetSceneByName(string name) => M.GetSceneByName(name);
    public static SceneLoadOperation LoadScene(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single) => M.LoadScene(nameOrPath, mode);
    public static SceneLoadOperation LoadSceneAsync(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single) => M.LoadSceneAsync(nameOrPath, mode);
    public static void UnloadScene(Scene scene) => M.UnloadScene(scene);
    public static int sceneCount => M.sceneCount;
}
