using Crumbleworks.Engine.Physics;
using Crumbleworks.Game.Logistics;
using Crumbleworks.Game.Production;

namespace Crumbleworks.Game.Flow;

/// <summary>
/// The game's event hub: the production line, trucks, workspaces and interface talk through it without
/// knowing one another. Each topic has one event and one raise method; raising with no listener does
/// nothing, listeners run synchronously in the order added, and a listener may raise further events.
/// Main thread only.
/// </summary>
public static class GameEvents
{
    /// <summary>A whole object went back to its pool.</summary>
    public static event Action<WholeObject>? OnDespawnWholeObject;
    public static void DespawnWholeObject(WholeObject value) => OnDespawnWholeObject?.Invoke(value);

    /// <summary>A scrap piece went back to its pool.</summary>
    public static event Action<DestructObject>? OnDespawnDestructObject;
    public static void DespawnDestructObject(DestructObject value) => OnDespawnDestructObject?.Invoke(value);

    /// <summary>A truck took a block on board.</summary>
    public static event Action<CompressedObject>? OnDespawnCompressedObject;
    public static void DespawnCompressedObject(CompressedObject value) => OnDespawnCompressedObject?.Invoke(value);

    /// <summary>A pooled body went back to its pool; conveyors stop moving it.</summary>
    public static event Action<Rigidbody>? OnDespawnRigidbody;
    public static void DespawnRigidbody(Rigidbody value) => OnDespawnRigidbody?.Invoke(value);

    /// <summary>The add-machine button accepted a purchase.</summary>
    public static event Action? OnNeedCreateNewMachine;
    public static void SendOnNeedCreateNewMachine() => OnNeedCreateNewMachine?.Invoke();

    /// <summary>The merge button accepted a merge.</summary>
    public static event Action? OnTryMergeMachines;
    public static void SendOnTryMergeMachines() => OnTryMergeMachines?.Invoke();

    /// <summary>Whether some level below the top has a pair to merge.</summary>
    public static event Action<bool>? OnMachineMergeStatusChange;
    public static void SendOnMachineMergeStatusChange(bool isCanMerge) => OnMachineMergeStatusChange?.Invoke(isCanMerge);

    /// <summary>A truck left its loading point.</summary>
    public static event Action<Truck>? OnTruckFulledAndOut;
    public static void SendTruckFulledAndOut(Truck fulledTruck) => OnTruckFulledAndOut?.Invoke(fulledTruck);

    /// <summary>A loading point's in-use flag was set.</summary>
    public static event Action<MachinePoints>? OnMachinePointStatusChange;
    public static void SendMachinePointStatusChange(MachinePoints machinePoint) => OnMachinePointStatusChange?.Invoke(machinePoint);

    /// <summary>A loading point's has-truck flag was set.</summary>
    public static event Action<MachinePoints>? OnMachinePointTruckStatusChange;
    public static void SendMachinePointTruckStatusChange(MachinePoints machinePoint) => OnMachinePointTruckStatusChange?.Invoke(machinePoint);

    /// <summary>The sell button was pressed.</summary>
    public static event Action? OnSellFullTruck;
    public static void SendSellFullTruck() => OnSellFullTruck?.Invoke();

    /// <summary>The current workspace's machine count.</summary>
    public static event Action<int>? OnMachineCountChange;
    public static void SendMachineCountChange(int machineCount) => OnMachineCountChange?.Invoke(machineCount);

    /// <summary>A truck has something to sell.</summary>
    public static event Action<bool>? OnSellStatusChanged;
    public static void SendSellStatusChanged(bool isCanSell) => OnSellStatusChanged?.Invoke(isCanSell);

    /// <summary>Whether a machine place is free.</summary>
    public static event Action<bool>? OnMachineAddStatusChanged;
    public static void SendMachineAddStatusChanged(bool isCanAdd) => OnMachineAddStatusChanged?.Invoke(isCanAdd);

    /// <summary>The income bonus of truck sales.</summary>
    public static event Action<float>? OnUpgradeIncomeMultiplier;
    public static void SendUpgradeIncomeMultiplier(float incomeMultiplier) => OnUpgradeIncomeMultiplier?.Invoke(incomeMultiplier);

    /// <summary>Kept for listeners; the building's own finish path does the work.</summary>
    public static event Action? OnBuildingFinish;
    public static void SendBuildingFinish() => OnBuildingFinish?.Invoke();

    /// <summary>Kept for listeners; nothing raises it.</summary>
    public static event Action<Truck>? OnTruckGetItem;
    public static void SendTruckGetItem(Truck truckWhichGetItem) => OnTruckGetItem?.Invoke(truckWhichGetItem);

    /// <summary>Kept for listeners; nothing raises it.</summary>
    public static event Action<int>? OnTruckGetMoney;
    public static void SendTruckGetMoney(int gotBlockCost) => OnTruckGetMoney?.Invoke(gotBlockCost);

    /// <summary>The coin goal of the current workspace and the amount shown towards it.</summary>
    public static event Action<int, int>? OnMoneyAmountAtWorkSpaceChange;
    public static void SendMoneyAmountAtWorkSpaceChange(int totalMoneyNeedAmount, int currentAmount) => OnMoneyAmountAtWorkSpaceChange?.Invoke(totalMoneyNeedAmount, currentAmount);

    /// <summary>The building's block count and blocks placed.</summary>
    public static event Action<int, int>? OnBuildedBlockCountChange;
    public static void SendBuildedBlockCountChange(int totalBlockCount, int currentBuilded) => OnBuildedBlockCountChange?.Invoke(totalBlockCount, currentBuilded);

    /// <summary>The next-workspace arrow.</summary>
    public static event Action? OnMoveNextWorkSpace;
    public static void SendMoveNextWorkSpace() => OnMoveNextWorkSpace?.Invoke();

    /// <summary>The previous-workspace arrow.</summary>
    public static event Action? OnMoveBackWorkSpace;
    public static void SendMoveBackWorkSpace() => OnMoveBackWorkSpace?.Invoke();

    /// <summary>The next workspace may be opened.</summary>
    public static event Action<bool>? OnCanOpenNextWorkSpace;
    public static void SendIsCanOpenNextWorkSpace(bool isCanOpenNext) => OnCanOpenNextWorkSpace?.Invoke(isCanOpenNext);

    /// <summary>The previous workspace may be opened.</summary>
    public static event Action<bool>? OnCanOpenBackWorkSpace;
    public static void SendIsCanOpenBackWorkSpace(bool isCanOpenNext) => OnCanOpenBackWorkSpace?.Invoke(isCanOpenNext);

    /// <summary>A workspace with the next index exists.</summary>
    public static event Action<bool>? OnCanMoveNextWorkSpace;
    public static void SendIsCanMoveNextWorkSpace(bool isCanMoveNext) => OnCanMoveNextWorkSpace?.Invoke(isCanMoveNext);

    /// <summary>A workspace with the previous index exists.</summary>
    public static event Action<bool>? OnCanMoveBackWorkSpace;
    public static void SendIsCanMoveBackWorkSpace(bool isCanMoveBack) => OnCanMoveBackWorkSpace?.Invoke(isCanMoveBack);

    /// <summary>The coin multiplier was set.</summary>
    public static event Action<int>? OnFinanceMultiplayerChange;
    public static void SendFinanceMultiplayerChange(int financeMultiplayer) => OnFinanceMultiplayerChange?.Invoke(financeMultiplayer);

    /// <summary>The auto-click boost started.</summary>
    public static event Action? OnStartAutoClick;
    public static void SendStartAutoClick() => OnStartAutoClick?.Invoke();

    /// <summary>The auto-click boost ended.</summary>
    public static event Action? OnStopAutoClick;
    public static void SendStopAutoClick() => OnStopAutoClick?.Invoke();

    /// <summary>A workspace's building is complete.</summary>
    public static event Action<int>? OnWorkSpaceBuildingFinish;
    public static void SendWorkSpaceBuildingFinish(int index) => OnWorkSpaceBuildingFinish?.Invoke(index);

    /// <summary>The claim panel's reward was taken.</summary>
    public static event Action? OnClaimMoney;
    public static void SendClaimMoney() => OnClaimMoney?.Invoke();

    /// <summary>The x2 belt boost started; every workspace hears it.</summary>
    public static event Action? OnStart2xConveyorSpeed;
    public static void SendStart2xConveyorSpeed() => OnStart2xConveyorSpeed?.Invoke();

    /// <summary>The x2 belt boost ended.</summary>
    public static event Action? OnStop2xConveyorSpeed;
    public static void SendStop2xConveyorSpeed() => OnStop2xConveyorSpeed?.Invoke();

    /// <summary>The add-special-machine button asks for that machine.</summary>
    public static event Action<string>? OnNeedSpawnSpecialMachine;
    public static void SendNeedSpawnSpecialMachine(string name) => OnNeedSpawnSpecialMachine?.Invoke(name);

    /// <summary>A special machine was created.</summary>
    public static event Action<string>? OnSpawnSpecialMachine;
    public static void SendSpawnSpecialMachine(string name) => OnSpawnSpecialMachine?.Invoke(name);

    /// <summary>A special machine left.</summary>
    public static event Action<string>? OnDespawnSpecialMachine;
    public static void SendDespawnSpecialMachine(string name) => OnDespawnSpecialMachine?.Invoke(name);

    /// <summary>The special machine standing now, or none.</summary>
    public static event Action<SpecialMachine?>? OnSpecialMachineStatus;
    public static void SendSpecialMachineStatus(SpecialMachine? specialMachine) => OnSpecialMachineStatus?.Invoke(specialMachine);

    /// <summary>The VIP cargo offer was taken (true) or declined (false).</summary>
    public static event Action<bool>? OnIsGetVipTruck;
    public static void SendIsGetVipTruck(bool isGet) => OnIsGetVipTruck?.Invoke(isGet);

    /// <summary>A gold truck reached its loading point for the first time.</summary>
    public static event Action? OnVipTruckWaiting;
    public static void SendVipTruckWaiting() => OnVipTruckWaiting?.Invoke();

    /// <summary>Machines bought in the current workspace.</summary>
    public static event Action<int>? OnMachineZoneAddMachine;
    public static void SendMachineZoneAddMachine(int machineBought) => OnMachineZoneAddMachine?.Invoke(machineBought);

    /// <summary>Merges done in the current workspace.</summary>
    public static event Action<int>? OnMachineZoneMergedMachines;
    public static void SendMachineZoneMergedMachines(int machineMerged) => OnMachineZoneMergedMachines?.Invoke(machineMerged);
}
