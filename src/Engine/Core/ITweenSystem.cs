namespace Crumbleworks.Engine;

/// <summary>What the frame loop needs of the tween engine: one update per frame, after routines.</summary>
public interface ITweenSystem
{
    void Update(TimeState time);
}
