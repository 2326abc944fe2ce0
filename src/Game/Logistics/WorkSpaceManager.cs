using Crumbleworks.Engine;
using Crumbleworks.Game.Economy;
using Crumbleworks.Game.Flow;

namespace Crumbleworks.Game.Logistics;

/// <summary>The root of one factory hall: its price table and its save record.</summary>
public sealed class WorkSpaceManager : Component
{
    public BalanceSystemData balanceData = new();

    /// <summary>The name of the hall's building model, as analytics reports it.</summary>
    public string modelName = "";

    WorkSpaceData? workSpaceData;

    public WorkSpaceData WorkSpaceData => workSpaceData ?? throw new InvalidOperationException($"Workspace '{Name}' has not been given its record yet.");
    public bool HasRecord => workSpaceData is not null;
    public int WorkSpaceIndex => WorkSpaceData.Index;
    public BalanceSystemData BalanceData => balanceData;
    public string ModelName => modelName;
    public int WorkSpaceCost => WorkSpaceData.Cost;
    public int WorkSpaceMainCost => balanceData.ZoneCost;
    public int GiftPrice => balanceData.GiftPrice;

    public void Init(WorkSpaceData workspacedata)
    {
        ArgumentNullException.ThrowIfNull(workspacedata);
        workSpaceData = workspacedata;
    }
}
