namespace Crumbleworks.Game.Flow;

/// <summary>The saved state of one factory hall.</summary>
public sealed class WorkSpaceData
{
    public int Index;
    public int Cost;
    public bool IsOpen;
    public bool IsBuildingFinish;
    public bool IsTotalFinish;
    public StoredCollection<MachineSaveData> MachineData = new();
    public MachineZoneData MachineZoneData = new();
    public StoredCollection<BuildingBlockSaveData> BuildingData = new();
    public int RVSaw;
    public int RVToOpen = 3;

    /// <summary>A fresh record; only the first hall starts open.</summary>
    public static WorkSpaceData CreateWorkSpaceData(int index, int workSpaceCost) => new()
    {
        Index = index,
        Cost = workSpaceCost,
        IsOpen = index == 0,
    };
}
