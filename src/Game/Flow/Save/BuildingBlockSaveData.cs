namespace Crumbleworks.Game.Flow;

/// <summary>One block position of a hall's building.</summary>
public sealed class BuildingBlockSaveData
{
    /// <summary>Meaningful on the first entry only: the whole building is finished.</summary>
    public bool isBuilded;
    public bool isBuilding;
    public bool isWaiting;
    public int textureID;
}
