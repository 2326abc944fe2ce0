namespace Crumbleworks.Game.Flow;

/// <summary>The game-analytics channel: progression and design events.</summary>
public interface IGameAnalytics
{
    void Initialize();
    void ProgressionEvent(ProgressionStatus status, string name);
    void DesignEvent(string name);
}
