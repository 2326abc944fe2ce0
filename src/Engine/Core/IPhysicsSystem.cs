namespace Crumbleworks.Engine;

/// <summary>What the frame loop needs of physics: a fixed step, then the contact callbacks queued during it.</summary>
public interface IPhysicsSystem
{
    void Step(float dt);
    void DispatchEvents();
}
