namespace Crumbleworks.Engine.Tweening;

/// <summary>How a rotation tween reads its end value (Euler degrees).</summary>
public enum RotateMode
{
    /// <summary>Turn to the end rotation the short way.</summary>
    Fast,
    /// <summary>Interpolate the Euler angles themselves, so 720 on an axis spins twice.</summary>
    FastBeyond360,
    /// <summary>Add the angles about the world axes.</summary>
    WorldAxisAdd,
    /// <summary>Add the angles about the object's own axes.</summary>
    LocalAxisAdd,
}
