using Crumbleworks.Engine;
using Crumbleworks.Game.Flow;

namespace Crumbleworks.Game.Dev;

/// <summary>
/// A developer shortcut, not part of the game: counts the tutorial as done, so taps may bring the tap
/// interstitial's countdown right away instead of after the tutorial.
/// </summary>
public sealed class DeveloperAds : Component
{
    protected override void Start()
    {
        if (SaveLoadSystem.HasInstance) SLS.Data.Game.IsTutorialFinish.Value = true;
    }
}
