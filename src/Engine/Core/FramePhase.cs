namespace Crumbleworks.Engine;

/// <summary>The phases of one frame, in the order <see cref="GameHost.RunFrame"/> runs them.</summary>
public enum FramePhase
{
    /// <summary>Queued pointer events are applied and raised.</summary>
    Input,
    /// <summary>Components enabled since the last frame get Start before anything else of theirs runs.</summary>
    Start,
    /// <summary>Repeated while a step is due: FixedUpdate, the physics step, contact and trigger callbacks, fixed-step routines.</summary>
    FixedSteps,
    /// <summary>Scene loads and unloads requested on earlier frames complete.</summary>
    SceneOperations,
    Update,
    Routines,
    Tweens,
    LateUpdate,
    Draw,
    EndOfFrameRoutines,
    /// <summary>Objects destroyed during the frame (or whose delay ran out) go.</summary>
    DestroyQueue,
    /// <summary>The host's FrameEnded listeners, e.g. the preferences store handing its changes to the writer.</summary>
    FrameEnded,
}
