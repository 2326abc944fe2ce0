/*
 * Forwards scene queries, requests and event subscriptions to the SceneSystem of the current
 * GameHost and keeps no state of its own. The host is looked up again on every access, so two
 * calls may reach different systems if the current host changes between them.
 */
namespace Crumbleworks.Engine;

/// <summary>Static access to the current host's scenes.</summary>
public static class SceneManager
{
    static SceneSystem Scenes => GameHost.RequireCurrent().Scenes;

    public static int SceneCount => Scenes.SceneCount;
    public static int SceneCountInBuildSettings => Scenes.BuildList.Count;
    public static Scene GetActiveScene() => Scenes.ActiveScene;
    public static bool SetActiveScene(Scene scene) => Scenes.SetActiveScene(scene);
    public static Scene GetSceneAt(int index) => Scenes.GetSceneAt(index);
    public static Scene? GetSceneByBuildIndex(int buildIndex) => Scenes.GetSceneByBuildIndex(buildIndex);
    public static AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Scenes.LoadSceneAsync(buildIndex, mode);
    public static AsyncOperation? UnloadSceneAsync(int buildIndex) => Scenes.UnloadSceneAsync(buildIndex);
    public static AsyncOperation? UnloadSceneAsync(Scene scene) => Scenes.UnloadSceneAsync(scene);

    /// <summary>
    /// A handler is attached to the host that is current when it subscribes, so it must be removed
    /// while that same host is current.
    /// </summary>
    public static event Action<Scene, LoadSceneMode> SceneLoaded
    {
        add => Scenes.SceneLoaded += value;
        remove => Scenes.SceneLoaded -= value;
    }

    public static event Action<Scene> SceneUnloaded
    {
        add => Scenes.SceneUnloaded += value;
        remove => Scenes.SceneUnloaded -= value;
    }
}
