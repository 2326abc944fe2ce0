using Crumbleworks.Engine;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Game.Economy;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Production;

namespace Crumbleworks.Game.Logistics;

/// <summary>
/// The root of one factory hall: its machines, trucks, building, price table, floor colour and camera
/// point, bound to its save record. Only the current hall produces; every hall hears the x2 belt boost.
/// </summary>
public sealed class WorkSpaceManager : Component
{
    public const string VipTruckDisplayFrequencyKey = "VipTruckDisplayFrequency";
    public const int DefaultVipTruckDisplayFrequency = 15;

    /// <summary>
    /// The remote integer setting of a key, or null when it is missing or not an integer; the ad manager's
    /// lookup unless replaced.
    /// </summary>
    public static Func<string, int?>? RemoteIntValue { get; set; }

    static int? AdsValue(string key) => Ads.AddsManager.GetValueForKey(key, out int value) ? value : null;

    public BalanceSystemData balanceData = new();
    public TrucksController? trucksController;
    public MachineController? machineController;
    public BuildingController? buildingController;
    public Color floorColor = new(1f, 1f, 1f, 1f);
    public Transform? cameraPos;

    /// <summary>The building's name when the hall has no building model.</summary>
    public string modelName = "";

    public bool isNeedSellDetection;

    WorkSpaceData? workSpaceData;
    bool hubSubscribed;
    readonly Action<bool> forwardSellStatus;
    readonly Action<int> forwardTruckMoney;
    readonly Action<int> sendSellTruck;

    public WorkSpaceManager()
    {
        forwardSellStatus = v => OnSellStatusChanged?.Invoke(v);
        forwardTruckMoney = v =>
        {
            GameC.Haptic();
            OnTruckGetMoney?.Invoke(v);
        };
        sendSellTruck = SendSellTruck;
    }

    /// <summary>Forwarded from the hall's trucks: there is something to sell.</summary>
    public event Action<bool>? OnSellStatusChanged;

    /// <summary>Forwarded from the hall's trucks: the money waiting to be sold.</summary>
    public event Action<int>? OnTruckGetMoney;

    /// <summary>The balance changed while the hall follows it: the hall's index and the coins passed on.</summary>
    public event Action<int, int>? OnSellTruck;

    public WorkSpaceData WorkSpaceData => workSpaceData ?? throw new InvalidOperationException($"Workspace '{Name}' has not been given its record yet.");
    public bool HasRecord => workSpaceData is not null;
    public int WorkSpaceIndex => WorkSpaceData.Index;
    public Transform? CameraPos => cameraPos;
    public BalanceSystemData BalanceData => balanceData;
    public Engine.UI.Sprite? ModelIcon => buildingController?.ModelIcon;
    public string ModelName => buildingController is { ModelName.Length: > 0 } b ? b.ModelName : modelName;
    public int WorkSpaceCost => WorkSpaceData.Cost;
    public int WorkSpaceMainCost => balanceData.ZoneCost;
    public int GiftPrice => balanceData.GiftPrice;
    public Color FloorColor => floorColor;

    public void Init(WorkSpaceData workspacedata)
    {
        ArgumentNullException.ThrowIfNull(workspacedata);
        workSpaceData = workspacedata;

        machineController?.Init(workspacedata.MachineData, workspacedata.MachineZoneData);
        if (trucksController is not null)
            trucksController.truckAfterShowVipTruck = (RemoteIntValue ?? AdsValue)(VipTruckDisplayFrequencyKey) ?? DefaultVipTruckDisplayFrequency;
        buildingController?.Init(workspacedata.BuildingData, this);

        if (!hubSubscribed)
        {
            GameEvents.OnStart2xConveyorSpeed += Start2xConveyorSpeed;
            GameEvents.OnStop2xConveyorSpeed += Stop2xConveyorSpeed;
            hubSubscribed = true;
        }
        if (trucksController is not null)
        {
            trucksController.OnSellStatusChanged -= forwardSellStatus;
            trucksController.OnSellStatusChanged += forwardSellStatus;
            trucksController.OnTruckGetMoney -= forwardTruckMoney;
            trucksController.OnTruckGetMoney += forwardTruckMoney;
        }
        SetInactiveSpace();
    }

    protected override void OnDestroy()
    {
        StopMoneyDetection();
        if (!hubSubscribed) return;
        GameEvents.OnStart2xConveyorSpeed -= Start2xConveyorSpeed;
        GameEvents.OnStop2xConveyorSpeed -= Stop2xConveyorSpeed;
        hubSubscribed = false;
    }

    void Start2xConveyorSpeed() => machineController?.OnStart2xConveyorSpeed();

    void Stop2xConveyorSpeed() => machineController?.OnStop2xConveyorSpeed();

    /// <summary>The hall became current: it produces, fills its points and re-announces its state.</summary>
    public void SetActiveSpace()
    {
        SendSellTruck(0);
        machineController?.ActiveAllMachines();
        trucksController?.ActiveAllTrucks();
        buildingController?.SentBuildedBlockCountChange();
    }

    public void SetInactiveSpace() => machineController?.StopAllMachines();

    /// <summary>Follows the coin balance toward the hall's goal; a second call changes nothing.</summary>
    public void StartMoneyDetection()
    {
        if (isNeedSellDetection) return;
        isNeedSellDetection = true;
        SLS.Data.Game.Coins.OnValueChanged += sendSellTruck;
    }

    public void StopMoneyDetection()
    {
        if (!isNeedSellDetection) return;
        isNeedSellDetection = false;
        if (SaveLoadSystem.HasInstance) SLS.Data.Game.Coins.OnValueChanged -= sendSellTruck;
    }

    public void SendSellTruck(int coinsCount)
    {
        if (isNeedSellDetection) OnSellTruck?.Invoke(WorkSpaceIndex, coinsCount);
    }

    /// <summary>The building is complete: recorded at once, announced, production stops and the hall follows the balance.</summary>
    public void SendBuildingFinish()
    {
        WorkSpaceData.IsBuildingFinish = true;
        SLS.Save();
        machineController?.OnBuildingFinish();
        GameEvents.SendWorkSpaceBuildingFinish(WorkSpaceIndex);
        StartMoneyDetection();
        SendSellTruck(0);
    }
}
