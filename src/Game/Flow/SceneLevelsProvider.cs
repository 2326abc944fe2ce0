using System.Collections;
using Crumbleworks.Engine;

namespace Crumbleworks.Game.Flow;

/// <summary>Loads a level scene additively by build index, after unloading every scene above the start scene.</summary>
public sealed class SceneLevelsProvider : Component
{
    public bool activateNewScene;
    public int currentScene;

    public event Action<int>? OnLevelLoaded;

    /// <summary>Build index 0 is the start scene; the levels are 1 … N.</summary>
    public int LevelsCount => SceneManager.SceneCountInBuildSettings - 1;

    public void LoadLevel(int number) => StartCoroutine(Load(number));

    IEnumerator Load(int number)
    {
        // Always unload at position 1: each unload shifts the rest down, so walking upward would skip scenes.
        while (SceneManager.SceneCount > 1)
        {
            AsyncOperation? unload = SceneManager.UnloadSceneAsync(SceneManager.GetSceneAt(1));
            if (unload is null) break;
            yield return unload;
        }
        currentScene = number;
        yield return SceneManager.LoadSceneAsync(number, LoadSceneMode.Additive);
        if (activateNewScene && SceneManager.SceneCount > 1) SceneManager.SetActiveScene(SceneManager.GetSceneAt(1));
        OnLevelLoaded?.Invoke(currentScene);
    }
}
