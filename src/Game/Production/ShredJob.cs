using Crumbleworks.Engine.Tweening;

namespace Crumbleworks.Game.Production;

/// <summary>
/// The callbacks of one whole object's shred sequence. Each whole object keeps one for its whole pooled
/// life, so starting a shred makes no closures.
/// </summary>
internal sealed class ShredJob
{
    public readonly WholeObject Item;
    public ObjectDestructor? Destructor;
    public Sequence Sequence;
    public readonly Action OnShakeStart;
    public readonly Action OnLoopDone;
    public readonly Action OnDone;

    public ShredJob(WholeObject item)
    {
        Item = item;
        OnShakeStart = () => Destructor?.ShakeStarted(this);
        OnLoopDone = () => Destructor?.LoopDone(this);
        OnDone = () => Destructor?.ShredDone(this);
    }
}
