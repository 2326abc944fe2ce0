namespace Crumbleworks.Game.Flow;

/// <summary>One record per workspace, by workspace index, in the order the records were made.</summary>
public sealed class WorkSpaceTotalData
{
    public Dictionary<int, WorkSpaceData> WorkSpaceData = new();

    public WorkSpaceData this[int index] => WorkSpaceData[index];
}
