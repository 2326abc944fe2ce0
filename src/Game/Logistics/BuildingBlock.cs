using Crumbleworks.Engine;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Game.Flow;

namespace Crumbleworks.Game.Logistics;

/// <summary>One block position of a building model: where it is, what shows there and its save entry.</summary>
public sealed class BuildingBlock
{
    public BuildingBlockSaveData? BuildingBlockSaveData;
    public Transform? point;
    public MeshRenderer? Renderer;
}
