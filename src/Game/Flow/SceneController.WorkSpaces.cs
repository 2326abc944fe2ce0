/*
 * Keeps one hall current at a time and connects it to the interface, the camera and the hub. Hub
 * events reach the machine or truck controller of whichever hall is current when they fire, while
 * the hall's own sell events come back through Bind. A move releases the old hall, sets the
 * current index and manager together, then activates the new hall or shows its closed page. The
 * coin check compares the saved balance with the next hall's price; reaching it records completion
 * and can itself trigger a move. Start must have filled the hall records and picked the first hall
 * before the events are subscribed.
 */
using Crumbleworks.Engine;
using Crumbleworks.Game.Economy;
using Crumbleworks.Game.Logistics;
using Crumbleworks.Game.Production;

namespace Crumbleworks.Game.Flow;

// The hall switch, the coin goal and the routing of the hub's events to the current hall.
public sealed partial class SceneController
{
    /// <summary>The floor that takes each hall's colour; set by the scene.</summary>
    public EnvironmentController? environmentController;

    /// <summary>The sell button and the hall panels; set by the interface when it exists.</summary>
    public IWorkSpaceUI? workSpaceUI;

    TimeScaleController? timeScale;
    /// <summary>
    /// The interface instance actually subscribed to. Unsubscribing goes through it, so replacing
    /// workSpaceUI meanwhile leaves no handler behind on the old one.
    /// </summary>
    IWorkSpaceUI? boundUI;
    float lastIncomeMultiplier;
    /// <summary>
    /// Tells "nothing announced yet" apart from a real value; until it is set, a hall's trucks keep
    /// their own multiplier.
    /// </summary>
    bool hasIncomeMultiplier;

    /// <summary>
    /// Each subscription here needs its counterpart in UnsubscribeWorkSpaceEvents, or an unloaded
    /// controller would go on reacting.
    /// </summary>
    void SubscribeWorkSpaceEvents()
    {
        GameEvents.OnTruckFulledAndOut += TruckFulledAndOut;
        GameEvents.OnNeedCreateNewMachine += NeedCreateNewMachine;
        GameEvents.OnNeedSpawnSpecialMachine += NeedSpawnSpecialMachine;
        GameEvents.OnTryMergeMachines += TryMergeMachines;
        GameEvents.OnBuildingFinish += BuildingFinish;
        GameEvents.OnMachinePointStatusChange += MachinePointStatusChange;
        GameEvents.OnSellFullTruck += SellFullTruck;
        GameEvents.OnUpgradeIncomeMultiplier += UpgradeIncomeMultiplier;
        timeScale = FindObjectOfType<TimeScaleController>();
        if (timeScale is not null)
        {
            timeScale.OnTimeScaleChanged += TimeScaleChanged;
            timeScale.OnTapNull += TapNull;
        }
        boundUI = workSpaceUI;
        if (boundUI is not null) boundUI.OnWorkSpaceOpened += OnWorkSpaceOpened;
    }

    void UnsubscribeWorkSpaceEvents()
    {
        GameEvents.OnTruckFulledAndOut -= TruckFulledAndOut;
        GameEvents.OnNeedCreateNewMachine -= NeedCreateNewMachine;
        GameEvents.OnNeedSpawnSpecialMachine -= NeedSpawnSpecialMachine;
        GameEvents.OnTryMergeMachines -= TryMergeMachines;
        GameEvents.OnBuildingFinish -= BuildingFinish;
        GameEvents.OnMachinePointStatusChange -= MachinePointStatusChange;
        GameEvents.OnSellFullTruck -= SellFullTruck;
        GameEvents.OnUpgradeIncomeMultiplier -= UpgradeIncomeMultiplier;
        if (timeScale is not null)
        {
            timeScale.OnTimeScaleChanged -= TimeScaleChanged;
            timeScale.OnTapNull -= TapNull;
            timeScale = null;
        }
        if (boundUI is not null) boundUI.OnWorkSpaceOpened -= OnWorkSpaceOpened;
        boundUI = null;
        if (currentManager is not null) Unbind(currentManager);
    }

    /// <summary>
    /// Looked up anew for each event, so switching halls needs no resubscription; with no current
    /// hall, or none of these controllers on it, the event is dropped.
    /// </summary>
    MachineController? CurrentMachines => currentManager?.machineController;
    TrucksController? CurrentTrucks => currentManager?.trucksController;

    void TruckFulledAndOut(Truck truck) => CurrentMachines?.OnTruckFulledAndOut(truck);
    void NeedCreateNewMachine() => CurrentMachines?.CreateNewMachine();
    void NeedSpawnSpecialMachine(string name) => CurrentMachines?.CreateNewSpecialMachine(name);
    void TryMergeMachines() => CurrentMachines?.TryMergeMachines();
    void MachinePointStatusChange(MachinePoints point) => CurrentTrucks?.OnMachinePointStatusChange(point);
    void SellFullTruck() => CurrentTrucks?.SellFullTruck();
    void TimeScaleChanged(float workTime) => CurrentMachines?.ChangeTimeWork(workTime);
    void TapNull() => CurrentMachines?.BounceAll();

    void BuildingFinish()
    {
        DetectIsCanOpenNextAdnBackWorkSpace();
        CurrentMachines?.OnBuildingFinish();
    }

    // The income upgrade is one for the whole game, so every hall sells with the value last announced,
    // not only the hall that was current when it was announced.
    void UpgradeIncomeMultiplier(float value)
    {
        // Remembered as well as handed out, because a move applies it again to the hall it enters.
        lastIncomeMultiplier = value;
        hasIncomeMultiplier = true;
        for (int i = 0; i < workSpaceManagers.Count; i++)
            if (workSpaceManagers[i].trucksController is { } trucks) trucks.incomeMultiplier = value;
    }

    void SetSellStatus(bool isCanSell) => workSpaceUI?.SetSellStatus(isCanSell);
    void SetSellMoney(int coins) => workSpaceUI?.SetSellMoney(coins);

    /// <summary>
    /// Must be paired with Unbind: binding a hall twice would run the coin check twice per sale
    /// event.
    /// </summary>
    void Bind(WorkSpaceManager manager)
    {
        manager.OnSellStatusChanged += SetSellStatus;
        manager.OnTruckGetMoney += SetSellMoney;
        manager.OnSellTruck += OnSellTruck;
    }

    void Unbind(WorkSpaceManager manager)
    {
        manager.OnSellStatusChanged -= SetSellStatus;
        manager.OnTruckGetMoney -= SetSellMoney;
        manager.OnSellTruck -= OnSellTruck;
    }

    /// <summary>Makes hall <paramref name="index"/> current: the old one stops, the new one plays or shows its opening panel, and the camera glides there.</summary>
    public void MoveToWorkSpaceWithIndex(int index)
    {
        if (workSpaceManagers.Count == 0) return;
        // Out-of-range requests land on the nearest end: with 4 halls, 4 becomes 3 and -1 becomes
        // 0. A step past the end therefore resolves to the current hall and returns below without
        // side effects.
        index = Math.Clamp(index, 0, workSpaceManagers.Count - 1);
        // Only the closed page uses this; the first hall has no predecessor, so it counts as
        // built.
        bool previousBuilt = index == 0 || workSpaceManagers[index - 1].WorkSpaceData.IsBuildingFinish;
        if (currentManager is not null)
        {
            if (currentManager == workSpaceManagers[index]) return;
            Unbind(currentManager);
            // Leaving an unbuilt hall restarts its offline-income clock; a built hall keeps its
            // earlier start time.
            if (!currentManager.WorkSpaceData.IsBuildingFinish) buildingOpensTime[currentManagerIndex] = now();
            currentManager.StopMoneyDetection();
            currentManager.SetInactiveSpace();
        }
        // Clears the old hall's figures before the new one is bound, so that nothing the new hall
        // reports while activating is overwritten.
        SetSellMoney(0);
        SetSellStatus(false);
        GameEvents.SendSpecialMachineStatus(null);

        currentManagerIndex = index;
        WorkSpaceManager manager = currentManager = workSpaceManagers[index];
        Bind(manager);
        if (hasIncomeMultiplier && manager.trucksController is { } trucks) trucks.incomeMultiplier = lastIncomeMultiplier;

        environmentController?.ChangeMaterialColor(manager.FloorColor);
        BalanceSystemController.Instance?.SetCurrentBalanceData(manager.balanceData);
        DetectIsCanOpenNextAdnBackWorkSpace();

        WorkSpaceData record = manager.WorkSpaceData;
        if (record.IsOpen)
        {
            manager.SetActiveSpace();
            // Run by hand to refresh the goal display on arrival. The 0 has no effect, since the
            // check reads the saved balance.
            OnSellTruck(index, 0);
            workSpaceUI?.HideClosedPage();
            // The record is read after the coin check, which may just have completed it; a hall
            // completed there no longer starts following the balance.
            if (record.IsBuildingFinish && !record.IsTotalFinish) manager.StartMoneyDetection();
            if (record.IsBuildingFinish && record.IsTotalFinish) workSpaceUI?.OfferOfflineIncome(buildingOpensTime[index]);
            else workSpaceUI?.HideClaim();
        }
        else
        {
            workSpaceUI?.HideClaim();
            workSpaceUI?.ShowClosedPage(record, manager.ModelIcon, manager.ModelName, previousBuilt);
        }

        // These two say only whether a neighbour exists, open or not; whether it may be opened is
        // sent separately by DetectIsCanOpenNextAdnBackWorkSpace.
        GameEvents.SendIsCanMoveNextWorkSpace(currentManagerIndex + 1 < workSpaceManagers.Count);
        GameEvents.SendIsCanMoveBackWorkSpace(currentManagerIndex - 1 >= 0);
        if (manager.CameraPos is { } point && CameraController.HasInstance) CameraController.Instance?.MoveToPoint(point);
    }

    /// <summary>The coin goal of a hall: the next hall's price, or <see cref="GameResources.InfinityWorkSpaceCost"/> for the last.</summary>
    public int GoalOf(int workSpaceIndex) =>
        workSpaceIndex + 1 < workSpaceManagers.Count ? workSpaceManagers[workSpaceIndex + 1].WorkSpaceData.Cost : GameResources.InfinityWorkSpaceCost;

    /// <summary>The coin check, on every balance change while a finished hall follows it and on activation.</summary>
    void OnSellTruck(int workSpaceIndex, int coinsCount)
    {
        if (workSpaceIndex < 0 || workSpaceIndex >= workSpaceManagers.Count) return;
        WorkSpaceData record = workSpaceManagers[workSpaceIndex].WorkSpaceData;
        if (!record.IsOpen) return;
        int balance = SLS.Data.Game.Coins.Value;
        DetectIsCanOpenNextAdnBackWorkSpace();
        int goal = GoalOf(workSpaceIndex);
        // Reaching the goal exactly is enough, but an unbuilt hall does not complete however many
        // coins there are.
        if (balance >= goal && record.IsBuildingFinish && !record.IsTotalFinish) TryOpenNextWorkSpace(workSpaceIndex);
        // Evaluated after the possible completion above. With a goal of 500, a built hall shows
        // 300 for a balance of 300, and 500 for 620 because it has just completed; it stays at 500
        // if coins are spent later. An unbuilt hall shows 0.
        int shown = record.IsTotalFinish ? goal : record.IsBuildingFinish ? balance : 0;
        GameEvents.SendMoneyAmountAtWorkSpaceChange(goal, shown);
    }

    /// <summary>Completes a hall; the first completion in the game shows the next, still closed, hall.</summary>
    void TryOpenNextWorkSpace(int index)
    {
        if (currentManagerIndex == index + 1) return;
        WorkSpaceManager manager = workSpaceManagers[index];
        manager.WorkSpaceData.IsTotalFinish = true;
        // IsTotalFinish is a plain field and, unlike a StoredValue, requests no save when set.
        SLS.Save();
        // After recording, so the arrows see the hall complete at once.
        DetectIsCanOpenNextAdnBackWorkSpace();
        AnalyticsHelper.OnZoneComplete(manager.Name);
        StoredValue<bool> showed = SLS.Data.Game.IsNextZoneWasShowed;
        if (showed.Value || index + 1 >= workSpaceManagers.Count) return;
        // Returns before the flag is set, so the one-time showing remains available for a later
        // completion.
        if (workSpaceManagers[index + 1].WorkSpaceData.IsOpen) return;
        // Assigning the stored value also requests a save; later completions then leave the player
        // in the current hall.
        showed.Value = true;
        MoveToWorkSpaceWithIndex(index + 1);
    }

    /// <summary>The opening panel opened the current hall.</summary>
    void OnWorkSpaceOpened()
    {
        if (currentManager is null) return;
        SetSellMoney(0);
        SetSellStatus(false);
        currentManager.SetActiveSpace();
        OnSellTruck(currentManagerIndex, 0);
        AnalyticsHelper.OnOpenNewZone(currentManager.Name);
    }
}
