using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Scenes;
using Crumbleworks.Game.Tests.Support;

namespace Crumbleworks.Game.Tests.Scenes;

public class FactoryHallTests : GameTestBase
{
    public FactoryHallTests()
    {
        Host.ScreenWidth = 540;
        Host.ScreenHeight = 960;
        GameScenes.Register(Host, Tables.Shipped());
        Host.Scenes.LoadScene(GameScenes.StartSceneIndex);
        for (int i = 0; i < 120 && SceneManager.SceneCount < 2; i++) Host.Step();
        Host.Step();
    }

    static bool InView(Camera camera, Vector3 world)
    {
        Vector3 v = camera.WorldToViewportPoint(world);
        return v.Z > 0 && v.X is > 0 and < 1 && v.Y is > 0 and < 1;
    }

    [Fact]
    public void The_first_hall_shows_its_back_wall_windows_and_every_hall_is_walled_on_a_tiled_floor()
    {
        Camera camera = Camera.Main!;
        Assert.NotNull(camera);
        SceneController scene = EngineObject.FindObjectOfType<SceneController>()!;
        Vector3 first = scene.workSpaceManagers[0].Transform.Position, second = scene.workSpaceManagers[1].Transform.Position;

        // The machines' row and the trucks' lane in front of it are in view; the neighbouring hall is not.
        Assert.True(InView(camera, first));
        Assert.True(InView(camera, first + new Vector3(0, 0, -6)));
        Assert.False(InView(camera, second));
        // The back wall's windows show at the top of the view (the sky above them once the camera steps back).
        Assert.True(InView(camera, first + new Vector3(0, FactoryHallBuilder.WallHeight - 1.5f, FactoryHallBuilder.BackWallZ)));
        Assert.NotEqual(new RenderEnvironment().SkyColor, RenderSettings.SkyColor);

        // Every hall has its back wall, and a partition on each side.
        MeshRenderer[] renderers = EngineObject.FindObjectsOfType<MeshRenderer>();
        foreach (var hall in scene.workSpaceManagers)
        {
            Vector3 at = hall.Transform.Position;
            Assert.Contains(renderers, r => r.Name == "Back wall panels" && r.Bounds.Contains(at + new Vector3(0, 3, FactoryHallBuilder.BackWallZ + 0.3f)));
            foreach (float side in new[] { -1f, 1f })
                Assert.Contains(renderers, r => r.Name.EndsWith("wall panels", StringComparison.Ordinal)
                    && r.Bounds.Contains(at + new Vector3(side * FactoryHallBuilder.HalfWidth, 3, 0)));
            Assert.Contains(renderers, r => r.Name == "Factory floor" && r.Bounds.Contains(at + new Vector3(15, -0.05f, -18)) && r.Bounds.Contains(at + new Vector3(-15, -0.05f, 18)));
        }

        // The factory floor keeps its per-hall colour and wears the concrete tiles at four units a tile.
        MeshRenderer floor = scene.environmentController!.floorRenderer!;
        Assert.NotNull(floor.Material.MainTexture);
        Assert.Equal(floor.Transform.LossyScale.X / (2 * FactoryHallBuilder.FloorTile), floor.Material.MainTextureScale.X, 3);
        Assert.Contains(EngineObject.FindObjectsOfType<Light>(), l => l.IsActiveAndEnabled && l.Type == LightType.Directional);
    }
}
