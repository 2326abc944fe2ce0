using Crumbleworks.Engine;
using Crumbleworks.Engine.UI;

namespace Crumbleworks.Game.Logistics;

/// <summary>A building model: its block positions in build order, the outline of the unbuilt building and the finished mesh.</summary>
public sealed class ModelController : Component
{
    public Sprite? modelIcon;
    public string modelName = "";
    public GameObject? blocksParent;
    public GameObject? outline;
    public GameObject? fullMesh;
    public readonly List<BuildingBlock> buildingPoints = new();

    public Sprite? ModelIcon => modelIcon;
    public string ModelName => modelName;
    public int PointsCount => buildingPoints.Count;

    public void SetNotBuilded()
    {
        outline?.SetActive(true);
        blocksParent?.SetActive(true);
        fullMesh?.SetActive(false);
    }

    public void SetBuilded()
    {
        outline?.SetActive(false);
        blocksParent?.SetActive(false);
        fullMesh?.SetActive(true);
    }
}
