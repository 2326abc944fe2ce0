using Crumbleworks.Engine;
using Crumbleworks.Engine.Platform;

namespace Crumbleworks.Game.Production;

/// <summary>One production unit of a hall. Placeholder until the production line lands: pause state, bounce and speed only.</summary>
public class Machine : Component
{
    public FeedbackPlayer? bounceFeel;
    protected bool isStopped = true;

    public bool IsStopped => isStopped;

    /// <summary>The work-speed factor last given; 1 is normal speed.</summary>
    public float WorkTime { get; private set; } = 1f;

    public void ChangeTimeWork(float workTime) => WorkTime = workTime;

    public void BackToWorkComponents()
    {
        if (isStopped) isStopped = false;
    }

    public void PauseComponents()
    {
        if (!isStopped) isStopped = true;
    }

    /// <summary>A paused machine does not bounce.</summary>
    public void Bounce()
    {
        if (!isStopped) bounceFeel?.Play();
    }
}
