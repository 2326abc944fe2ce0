namespace Crumbleworks.Engine.Tweening;

/// <summary>
/// What <see cref="Tween"/> and <see cref="Sequence"/> handles share, so the settings in
/// <see cref="TweenExtensions"/> serve both and return the handle they were called on.
/// </summary>
public interface ITweenHandle
{
    /// <summary>False once the tween was killed (or completed and auto-killed); every call on it then does nothing.</summary>
    bool IsActive { get; }

    /// <summary>The live body, or null when the handle is stale.</summary>
    internal TweenCore? Core { get; }
}
