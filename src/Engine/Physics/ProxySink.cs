using Jitter2.Collision;
using Jitter2.DataStructures;

namespace Crumbleworks.Engine.Physics;

/// <summary>Collects tree query hits into a reused list without boxing.</summary>
internal struct ProxySink(List<IDynamicTreeProxy> hits) : ISink<IDynamicTreeProxy>
{
    public readonly void Add(in IDynamicTreeProxy item) => hits.Add(item);
}
