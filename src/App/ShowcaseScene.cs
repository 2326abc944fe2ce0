using System.Numerics;
using Crumbleworks.Engine;

namespace Crumbleworks.App;

/// <summary>A small start scene that exercises the engine until the game's own scenes exist.</summary>
public static class ShowcaseScene
{
    public static void Register(GameHost host)
    {
        host.Scenes.BuildList.Add(new SceneDefinition("Showcase", Build));
    }

    static void Build(Scene scene)
    {
        var box = new GameObject("Box");
        box.AddComponent<Spinner>();
        box.Transform.Position = new Vector3(0, 0.5f, 0);
    }

    sealed class Spinner : Component
    {
        protected override void Update() => Transform.Rotate(new Vector3(0, 90f * Time.DeltaTime, 0));
    }
}
