namespace Crumbleworks.Game.Production;

/// <summary>A part of a machine (spawner, shredder, press, belt) that the machine starts, stops and pauses.</summary>
public interface IMachineComponent
{
    /// <summary>Starts again after the machine was re-initialised.</summary>
    void RestartWork();

    /// <summary>Stops and clears everything in flight.</summary>
    void KillAllProcess();

    /// <summary>Resumes after a pause.</summary>
    void BackToWork();

    /// <summary>Freezes in place.</summary>
    void PauseWork();
}
