/*
 * Registers the start and factory scenes as deferred builders that share the same tables; a
 * scene's index is its place in the list, so the order of adding must match the constants.
 */
using Crumbleworks.Engine;
using Crumbleworks.Game.Data;

namespace Crumbleworks.Game.Scenes;

/// <summary>The game's build list: index 0 the start scene, 1 the level scene with the factory.</summary>
public static class GameScenes
{
    public const int StartSceneIndex = 0;
    public const int LevelSceneIndex = 1;

    public static void Register(GameHost host, GameTables tables)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(tables);
        // An existing entry would shift both indexes, so a second call also throws.
        if (host.Scenes.BuildList.Count != 0)
            throw new InvalidOperationException("The game's scenes must be the whole build list, starting at index 0.");
        host.Scenes.BuildList.Add(new SceneDefinition("Start", _ => StartSceneBuilder.Build(tables)));
        host.Scenes.BuildList.Add(new SceneDefinition("Factory", _ => LevelSceneBuilder.Build(tables)));
    }
}
