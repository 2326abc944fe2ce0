namespace Crumbleworks.Game.Production;

/// <summary>The station that spawned a pooled object and takes it back.</summary>
public interface IObjectCreator
{
    /// <summary>Returns the object to its pool at once.</summary>
    void BackToPool(InteractiveObject interactiveObject);
}
