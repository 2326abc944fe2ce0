namespace Crumbleworks.Engine.Physics;

/// <summary>
/// A component on a collider's object (or on its rigidbody's object) that hears of contacts beginning
/// and ending. Called after the physics step, never inside it. The <see cref="Collision"/> is reused:
/// copy what you need before returning.
/// </summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(Collision collision);
    void OnCollisionExit(Collision collision);
}
