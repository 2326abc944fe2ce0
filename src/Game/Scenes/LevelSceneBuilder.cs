using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Game.Data;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Logistics;
using Crumbleworks.Game.UI.Buttons;

namespace Crumbleworks.Game.Scenes;

/// <summary>Builds the factory scene: the scene controller, one root per hall of the workspace table side by side, and the halls' shell.</summary>
public static class LevelSceneBuilder
{
    /// <summary>Distance between neighbouring halls along +X, in world units.</summary>
    public const float HallSpacing = 40f;

    public static void Build(GameTables tables)
    {
        var root = new GameObject("Level");
        // Before the controller, so the buttons start first and hear the first hall's state.
        ButtonsTable buttons = ButtonsTable.LoadShipped(GameHost.RequireCurrent().Resources);
        BottomBar bar = BottomBarBuilder.Build(root.Transform, buttons);
        var controller = root.AddComponent<SceneController>();
        controller.workSpaceUI = bar.workSpaceUI;
        BottomBarBuilder.BuildIncomeButton(bar, buttons);
        List<WorkspaceTable.Entry> halls = tables.Workspaces.workspaces;
        for (int i = 0; i < halls.Count; i++)
        {
            WorkspaceTable.Entry entry = halls[i];
            var hall = new GameObject(entry.name);
            hall.Transform.SetParent(root.Transform);
            hall.Transform.LocalPosition = new Vector3(i * HallSpacing, 0f, 0f);
            var manager = hall.AddComponent<WorkSpaceManager>();
            manager.balanceData = entry.balance;
            manager.modelName = entry.modelName;
            controller.workSpaceManagers.Add(manager);
        }
        FactoryBuilder.Build(root.Transform, controller);
        // The hall shells (walls, pillars, windows, door), the sky and the floor's tiles; the factory floor, camera and sun are the factory builder's.
        FactoryHallBuilder.Build(root.Transform, controller);
        AdsSceneParts.Build(root.Transform);
    }
}
