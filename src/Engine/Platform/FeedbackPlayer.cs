namespace Crumbleworks.Engine.Platform;

/// <summary>
/// A named effect on an object (a machine's bounce, a label's pop). <see cref="Play"/> runs the effect
/// set in <see cref="Bounce"/>, counts the play and raises <see cref="Played"/>. A player whose object is
/// inactive or that is disabled plays nothing, as nothing of it can be seen.
/// </summary>
public class FeedbackPlayer : Component
{
    /// <summary>The effect itself, e.g. a scale punch on the object; wired by whoever builds the object.</summary>
    public Action? Bounce { get; set; }

    public int PlayCount { get; private set; }

    public event Action<FeedbackPlayer>? Played;

    public void Play()
    {
        if (!IsActiveAndEnabled)
            return;
        PlayCount++;
        OnPlay();
        Played?.Invoke(this);
    }

    /// <summary>Runs the effect; a subclass may run its own instead.</summary>
    protected virtual void OnPlay() => Bounce?.Invoke();
}
