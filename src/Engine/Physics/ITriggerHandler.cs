namespace Crumbleworks.Engine.Physics;

/// <summary>
/// A component on a trigger's object, or on the object of a collider entering a trigger, that hears of
/// the overlap beginning and ending. Called after the physics step.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);
    void OnTriggerExit(Collider other);
}
