using Crumbleworks.Engine;
using Crumbleworks.Game.Data;
using Crumbleworks.Game.Dev;
using Crumbleworks.Game.Economy;
using Crumbleworks.Game.Flow;

namespace Crumbleworks.Game.Scenes;

/// <summary>
/// Builds the start scene. The save component is made first, so it wakes, and loads the save, before
/// anything else of the scene starts.
/// </summary>
public static class StartSceneBuilder
{
    public static void Build(GameTables tables)
    {
        GameSettingsTable settings = tables.Settings;

        var game = new GameObject("Game");
        game.AddComponent<SaveLoadSystem>().saveDelay = settings.saveDelay;
        game.AddComponent<GameC>();
        game.AddComponent<FinanceManager>();
        game.AddComponent<BalanceSystemController>();

        var levels = new GameObject("Levels");
        levels.AddComponent<SceneLevelsProvider>().activateNewScene = settings.activateNewScene;
        levels.AddComponent<LevelsController>().levelOffset = settings.levelOffset;

        var menu = new GameObject("Menu");
        MenuUI menuUI = menu.AddComponent<MenuUI>();
        menuUI.uiHolder = menu;
        StartSceneUi.Build(menuUI);
        menu.AddComponent<DeveloperCoins>();
    }
}
