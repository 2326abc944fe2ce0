namespace Crumbleworks.Engine.Tweening;

/// <summary>How a looping tween starts its next cycle.</summary>
public enum LoopType
{
    /// <summary>Every cycle plays from the start value to the end value.</summary>
    Restart,
    /// <summary>Odd cycles play backwards, so the value swings to the end and back.</summary>
    Yoyo,
    /// <summary>Every cycle continues from where the last ended, adding the change again (a sequence restarts).</summary>
    Incremental,
}
