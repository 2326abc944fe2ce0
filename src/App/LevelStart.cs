using Crumbleworks.Engine;
using Crumbleworks.Game.Flow;
using Orvik.SceneFaders;

namespace Crumbleworks.App;

/// <summary>Starts the level when the start scene has no fader to cover the screen first.</summary>
public static class LevelStart
{
    /// <summary>Call right after the start scene is loaded.</summary>
    public static void WithoutFader()
    {
        if (EngineObject.FindObjectOfType<BaseSceneFaderAnimation>() is not null) return;
        if (GameC.HasInstance && GameC.Instance is { } game) game.OnShowFadeUI += game.InvokeOnStartLevelLoading;
    }
}
