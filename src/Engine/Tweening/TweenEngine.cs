namespace Crumbleworks.Engine.Tweening;

/// <summary>
/// Static access to the current host's tween engine. The first use puts a <see cref="TweenManager"/> on
/// <see cref="GameHost.Tweens"/>.
/// </summary>
public static class TweenEngine
{
    public static TweenManager Manager
    {
        get
        {
            GameHost host = GameHost.RequireCurrent();
            switch (host.Tweens)
            {
                case TweenManager m: return m;
                case null:
                    var made = new TweenManager(host.Time);
                    host.Tweens = made;
                    return made;
                default:
                    throw new InvalidOperationException($"The host's tween system is a {host.Tweens.GetType().Name}, not the tween engine.");
            }
        }
    }

    /// <summary>The ease of new tweens; out-quad unless changed.</summary>
    public static Ease DefaultEase
    {
        get => Manager.DefaultEase;
        set => Manager.DefaultEase = value;
    }

    public static Sequence Sequence() => Manager.Sequence();

    /// <inheritdoc cref="TweenManager.SetCapacity"/>
    public static void SetCapacity(int tweens, int sequences) => Manager.SetCapacity(tweens, sequences);

    /// <summary>Kills every top-level tween and sequence whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => Manager.Kill(target, complete);

    public static int KillAll(bool complete = false) => Manager.KillAll(complete);
    public static int Complete(object target) => Manager.Complete(target);
    public static int Pause(object target) => Manager.Pause(target);
    public static int Play(object target) => Manager.Play(target);
    public static bool IsTweening(object target) => Manager.IsTweening(target);
}
