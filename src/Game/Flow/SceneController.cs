using Crumbleworks.Engine;
using Crumbleworks.Game.Economy;
using Crumbleworks.Game.Logistics;

namespace Crumbleworks.Game.Flow;

/// <summary>
/// The level scene's controller: makes the missing workspace records, starts in the first hall that is not
/// complete and routes the hub's events to the current hall. It leaves the hub when its scene unloads, so a
/// reloaded level never hears events through a stale controller.
/// </summary>
public sealed partial class SceneController : Component
{
    /// <summary>The halls in index order; set by the scene.</summary>
    public List<WorkSpaceManager> workSpaceManagers = new();

    /// <summary>Per hall, the start of its offline income; lives for the run only.</summary>
    public List<DateTime> buildingOpensTime = new();

    WorkSpaceManager? currentManager;
    int currentManagerIndex;
    bool subscribed;

    /// <summary>Local time; tests replace it.</summary>
    internal Func<DateTime> now = () => DateTime.Now;

    public WorkSpaceManager? CurrentManager => currentManager;
    public int CurrentManagerIndex => currentManagerIndex;

    protected override void Start()
    {
        InitManagers();
        GameEvents.OnMoveNextWorkSpace += MoveNext;
        GameEvents.OnMoveBackWorkSpace += MoveBack;
        GameEvents.OnWorkSpaceBuildingFinish += WorkSpaceBuildingFinish;
        GameEvents.OnClaimMoney += ClaimMoney;
        SubscribeWorkSpaceEvents();
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        GameEvents.OnMoveNextWorkSpace -= MoveNext;
        GameEvents.OnMoveBackWorkSpace -= MoveBack;
        GameEvents.OnWorkSpaceBuildingFinish -= WorkSpaceBuildingFinish;
        GameEvents.OnClaimMoney -= ClaimMoney;
        UnsubscribeWorkSpaceEvents();
        subscribed = false;
    }

    void InitManagers()
    {
        Dictionary<int, WorkSpaceData> records = SLS.Data.Game.WorkSpaceTotalData.WorkSpaceData;
        buildingOpensTime.Clear();
        for (int i = 0; i < workSpaceManagers.Count; i++)
        {
            WorkSpaceManager manager = workSpaceManagers[i];
            if (!records.TryGetValue(i, out WorkSpaceData? record))
            {
                record = WorkSpaceData.CreateWorkSpaceData(i, manager.balanceData.ZoneCost);
                records[i] = record;
            }
            manager.Init(record);
            buildingOpensTime.Add(now());
        }
        if (workSpaceManagers.Count > 0) MoveToWorkSpaceWithIndex(GetCurrentWorkSpaceIndex());
    }

    /// <summary>The first hall, by index, that is not complete; the first hall when all are.</summary>
    public int GetCurrentWorkSpaceIndex()
    {
        for (int i = 0; i < workSpaceManagers.Count; i++)
            if (!workSpaceManagers[i].WorkSpaceData.IsTotalFinish) return i;
        return 0;
    }

    /// <summary>A neighbour may be opened once this hall is built and complete and the neighbour is still closed.</summary>
    public void DetectIsCanOpenNextAdnBackWorkSpace()
    {
        if (currentManager is null) return;
        WorkSpaceData current = currentManager.WorkSpaceData;
        bool done = current.IsBuildingFinish && current.IsTotalFinish;
        int next = currentManagerIndex + 1, back = currentManagerIndex - 1;
        GameEvents.SendIsCanOpenNextWorkSpace(next < workSpaceManagers.Count && done && !workSpaceManagers[next].WorkSpaceData.IsOpen);
        GameEvents.SendIsCanOpenBackWorkSpace(back >= 0 && done && !workSpaceManagers[back].WorkSpaceData.IsOpen);
    }

    void MoveNext() => MoveToWorkSpaceWithIndex(currentManagerIndex + 1);

    void MoveBack() => MoveToWorkSpaceWithIndex(currentManagerIndex - 1);

    void WorkSpaceBuildingFinish(int index)
    {
        if (index >= 0 && index < workSpaceManagers.Count) workSpaceUI?.ShowGift(workSpaceManagers[index].GiftPrice);
        string model = index >= 0 && index < workSpaceManagers.Count ? workSpaceManagers[index].ModelName : "";
        AnalyticsHelper.OnBuildFinish(model);
        MenuUI.PlayParticlesIfPresent();
    }

    void ClaimMoney()
    {
        if (currentManager is not null) buildingOpensTime[currentManagerIndex] = now();
    }
}
