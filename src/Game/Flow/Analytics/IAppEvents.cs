namespace Crumbleworks.Game.Flow;

/// <summary>The app-events channel: a named event with parameters.</summary>
public interface IAppEvents
{
    void SendEvent(string name, IReadOnlyDictionary<string, object>? parameters);
}
