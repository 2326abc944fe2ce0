using Jitter2.Collision;

namespace Crumbleworks.Engine.Physics;

/// <summary>Skips shape pairs whose layers are set to ignore each other. Reads only, so safe on worker threads.</summary>
internal sealed class LayerFilter(uint[] masks) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        PhysicsShape? a = ShapeOwner.Of(proxyA);
        PhysicsShape? b = ShapeOwner.Of(proxyB);
        if (a is null || b is null) return true;
        return ((masks[a.Layer] >> b.Layer) & 1u) != 0;
    }
}
