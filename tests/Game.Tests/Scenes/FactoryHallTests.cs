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
    public void The_level_scene_shows_the_first_hall_lit_under_a_sky_before_any_machine_stands_in_it()
    {
        Camera camera = Camera.Main!;
        Assert.NotNull(camera);
        Assert.Equal(GameScenes.LevelSceneIndex, camera.GameObject.Scene.BuildIndex);
        SceneController scene = EngineObject.FindObjectOfType<SceneController>()!;
        Vector3 first = scene.workSpaceManagers[0].Transform.Position, second = scene.workSpaceManagers[1].Transform.Position;

        // The machines' row and the trucks' lane in front of it are in view; the neighbouring hall is not.
        Assert.True(InView(camera, first));
        Assert.True(InView(camera, first + new Vector3(0, 0, -6)));
        Assert.False(InView(camera, second));

        // Something solid under the whole working area of every hall.
        var renderers = EngineObject.FindObjectsOfType<MeshRenderer>();
        foreach (var hall in scene.workSpaceManagers)
        {
            Vector3 at = hall.Transform.Position;
            Assert.Contains(renderers, r => r.Name is "Hall floor" or "Factory floor" && r.Bounds.Contains(at + new Vector3(15, -0.05f, -18)) && r.Bounds.Contains(at + new Vector3(-15, -0.05f, 18)));
        }
        Assert.Contains(EngineObject.FindObjectsOfType<Light>(), l => l.IsActiveAndEnabled && l.Type == LightType.Directional);
        Assert.NotEqual(new RenderEnvironment().SkyColor, RenderSettings.SkyColor);
    }
}
