using System.Collections;
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Game.Economy;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Production;

namespace Crumbleworks.Game.Logistics;

/// <summary>
/// Keeps a truck at every usable loading point of its hall, sells the loaded ones one per second, oldest
/// first, and sends them to the building. Every few trucks it sends a gold truck instead. Position i of
/// <see cref="notSellsTrucks"/> serves the i-th usable point, so trucks behind a sold one move up.
/// </summary>
public sealed class TrucksController : Component
{
    public const int DefaultTruckAfterShowVipTruck = 10;

    static readonly WaitForSeconds oneSecond = new(1f);

    public MachineController? machineController;
    public BuildingController? buildingController;
    public PooledTemplate<Truck>? truckTemplate;
    public PooledTemplate<Truck>? goldTruckTemplate;
    public Transform? spawnPoint;

    public readonly List<Truck> trucks = new();
    public readonly List<Truck> truckWhichCanSell = new();
    public readonly List<Truck> notSellsTrucks = new();
    public readonly List<Truck> waitingTrucks = new();

    /// <summary>The sale bonus: 0.2 pays a fifth more.</summary>
    public float incomeMultiplier;

    public int totalMoney;

    /// <summary>Normal trucks between gold trucks.</summary>
    public int truckAfterShowVipTruck = DefaultTruckAfterShowVipTruck;

    public int currentSpawnedTruckValue;
    public Routine? sellFulledTruckRoutine;

    Routine? moveTrucksRoutine;
    readonly Action<Truck> onArrive;
    readonly Action<Truck> onFulled;

    public TrucksController()
    {
        onArrive = OnArriveAtPoint;
        onFulled = OnTruckFulled;
    }

    /// <summary>Whether something can be sold.</summary>
    public event Action<bool>? OnSellStatusChanged;

    /// <summary>The money of all sellable trucks.</summary>
    public event Action<int>? OnTruckGetMoney;

    public bool IsSelling => sellFulledTruckRoutine is { IsRunning: true };

    /// <summary>The hall became current: fill the points and announce what there is to sell.</summary>
    public void ActiveAllTrucks()
    {
        StartMoveTrucksToPoints();
        OnSellStatusChanged?.Invoke(truckWhichCanSell.Count > 0);
        OnTruckGetMoney?.Invoke(totalMoney);
    }

    /// <summary>Trucks keep what they do when their hall is left.</summary>
    public void StopAllTrucks() { }

    Truck GenerateTruck()
    {
        PooledTemplate<Truck>? template = truckTemplate;
        if (truckAfterShowVipTruck < currentSpawnedTruckValue + 1)
        {
            if (goldTruckTemplate is not null) template = goldTruckTemplate;
            currentSpawnedTruckValue = -1;
        }
        if (template is null) throw new InvalidOperationException($"The truck controller '{Name}' has no truck template.");
        Vector3 at = spawnPoint is not null ? spawnPoint.Position : Transform.Position;
        Truck truck = template.Spawn(at, Quaternion.Identity, Transform);
        trucks.Add(truck);
        currentSpawnedTruckValue++;
        truck.Init(this);
        truck.OnTruckFulled -= onFulled;
        truck.OnTruckFulled += onFulled;
        waitingTrucks.Add(truck);
        notSellsTrucks.Add(truck);
        return truck;
    }

    void StartMoveTrucksToPoints()
    {
        // One filling pass at a time; a new one starts over from the first point.
        if (moveTrucksRoutine is { IsRunning: true }) StopCoroutine(moveTrucksRoutine);
        moveTrucksRoutine = StartCoroutine(MoveTrucksToPoints());
    }

    IEnumerator MoveTrucksToPoints()
    {
        if (machineController is null) yield break;
        List<MachinePoints> points = machineController.GetActiveTruckPoints();
        for (int i = 0; i < points.Count; i++)
        {
            MachinePoints point = points[i];
            while (notSellsTrucks.Count <= i) GenerateTruck();
            Truck truck = notSellsTrucks[i];
            point.truckWhichState = truck;
            point.SetGetTruck();
            ListenForArrival(truck);
            MoveToFillPoint(truck, point);
            yield return oneSecond;
        }
        moveTrucksRoutine = null;
    }

    void ListenForArrival(Truck truck)
    {
        truck.OnTruckPathComplete -= onArrive;
        truck.OnTruckPathComplete += onArrive;
    }

    void MoveToFillPoint(Truck truck, MachinePoints point)
    {
        waitingTrucks.Remove(truck);
        Vector3 from = truck.Transform.Position;
        Vector3 to = point.truckPoint is not null ? point.truckPoint.Position : point.Transform.Position;
        Vector3 toward = to - from;
        float length = toward.Length();
        Vector3 near = length > 1e-4f ? from + toward / length * 0.1f : from;
        truck.MoveToPointWithPath([from, near, to]);
    }

    void OnArriveAtPoint(Truck truck)
    {
        truck.OnTruckPathComplete -= onArrive;
        truck.SetCanGetItems();
    }

    /// <summary>A loading point's use changed: a newly usable empty one gets a truck; one taken out of use sends its truck to wait.</summary>
    public void OnMachinePointStatusChange(MachinePoints point)
    {
        // Points of other halls are none of this controller's business.
        if (point is null || machineController is null || !machineController.machineSpawnPoints.Contains(point)) return;
        if (point.IsCanUse)
        {
            if (!point.IsHasTruck) TryMoveToNewPoint();
            return;
        }
        if (!point.IsHasTruck) return;
        if (point.truckWhichState is { } truck && !waitingTrucks.Contains(truck)) waitingTrucks.Add(truck);
        point.SetTruckGoOut();
    }

    void TryMoveToNewPoint()
    {
        MachinePoints? point = machineController?.GetTruckPoint();
        if (point is null) return;
        Vector3 stop = point.truckPoint is not null ? point.truckPoint.Position : point.Transform.Position;
        Truck truck;
        if (waitingTrucks.Count == 0)
        {
            GenerateTruck();
            truck = waitingTrucks[0];
        }
        else
        {
            truck = Nearest(waitingTrucks, stop);
        }
        // A truck past the point would have to back up to it: a fresh one comes from the spawn point instead.
        if (stop.X < truck.Transform.Position.X) truck = GenerateTruck();
        point.truckWhichState = truck;
        point.SetGetTruck();
        ListenForArrival(truck);
        MoveToFillPoint(truck, point);
    }

    static Truck Nearest(List<Truck> list, Vector3 to)
    {
        Truck best = list[0];
        float bestDistance = Vector3.DistanceSquared(best.Transform.Position, to);
        for (int i = 1; i < list.Count; i++)
        {
            float d = Vector3.DistanceSquared(list[i].Transform.Position, to);
            if (d < bestDistance)
            {
                best = list[i];
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>A loading truck took a block: it counts for sale from now on.</summary>
    internal void TruckGetBlock(Truck truck)
    {
        if (!truckWhichCanSell.Contains(truck)) truckWhichCanSell.Add(truck);
        OnSellStatusChanged?.Invoke(true);
        GameEvents.SendSellStatusChanged(true);
        totalMoney = SumMoney();
        OnTruckGetMoney?.Invoke(totalMoney);
    }

    int SumMoney()
    {
        long sum = 0;
        for (int i = 0; i < truckWhichCanSell.Count; i++) sum += truckWhichCanSell[i].GetMoney();
        return (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
    }

    void OnTruckFulled(Truck truck)
    {
        truck.OnTruckFulled -= onFulled;
        machineController?.SetTruckFulled(truck);
    }

    /// <summary>Sells the loaded trucks, one a second and oldest first.</summary>
    public void SellFullTruck()
    {
        if (IsSelling || truckWhichCanSell.Count == 0) return;
        OnSellStatusChanged?.Invoke(false);
        sellFulledTruckRoutine = StartCoroutine(SellFulledTrucks());
    }

    IEnumerator SellFulledTrucks()
    {
        for (int i = 0; i < truckWhichCanSell.Count; i++) truckWhichCanSell[i].SetCanNotGetItems();
        totalMoney = 0;
        while (true)
        {
            if (truckWhichCanSell.Count == 0)
            {
                OnSellStatusChanged?.Invoke(false);
                sellFulledTruckRoutine = null;
                StartMoveTrucksToPoints();
                yield break;
            }

            // Oldest sellable first. An empty truck at the front (one that never loaded, a gold truck waiting
            // for its answer) is passed over: waiting for it could hold the sale, and every later one, forever.
            while (notSellsTrucks.Count > 0 && !notSellsTrucks[0].GameObject.ActiveInHierarchy) notSellsTrucks.RemoveAt(0);
            Truck truck = truckWhichCanSell[0];
            for (int k = 0; k < notSellsTrucks.Count; k++)
            {
                if (!truckWhichCanSell.Contains(notSellsTrucks[k])) continue;
                truck = notSellsTrucks[k];
                break;
            }

            truckWhichCanSell.Remove(truck);
            waitingTrucks.Remove(truck);
            notSellsTrucks.Remove(truck);
            truck.SetCanNotGetItems();
            truck.OnTruckFulled -= onFulled;
            truck.OnTruckPathComplete -= onArrive;

            buildingController?.TrySendTruckToBuilding(truck);
            GameEvents.SendTruckFulledAndOut(truck);

            int coins = SaleCoins(truck.truckMoneyHas, incomeMultiplier);
            Vector3 at = truck.Transform.Position + 2f * Vector3.UnitY + 4f * Vector3.UnitX;
            FinanceManager.CreateMoneyText(coins, at);
            FinanceManager.MoveCoins(at, coins, null);
            yield return oneSecond;
        }
    }

    /// <summary>What a truck pays: its money plus the income bonus, in single precision, ties to even.</summary>
    public static int SaleCoins(int money, float incomeMultiplier)
    {
        float m = money;
        return Truck.RoundCoins(m + m * incomeMultiplier);
    }

    /// <summary>A declined gold truck leaves its point empty and drives past the building.</summary>
    public void TruckMoveOut(GoldTruck goldTruck)
    {
        ArgumentNullException.ThrowIfNull(goldTruck);
        notSellsTrucks.Remove(goldTruck);
        truckWhichCanSell.Remove(goldTruck);
        waitingTrucks.Remove(goldTruck);
        goldTruck.SetCanNotGetItems();
        goldTruck.OnTruckFulled -= onFulled;
        goldTruck.OnTruckPathComplete -= onArrive;
        buildingController?.TrySendTruckToBuilding(goldTruck);
        GameEvents.SendTruckFulledAndOut(goldTruck);
        StartMoveTrucksToPoints();
    }

    /// <summary>Forgets the truck and returns it to its pool.</summary>
    public void DespawnTruck(Truck truck)
    {
        ArgumentNullException.ThrowIfNull(truck);
        trucks.Remove(truck);
        truckWhichCanSell.Remove(truck);
        notSellsTrucks.Remove(truck);
        waitingTrucks.Remove(truck);
        truck.OnTruckFulled -= onFulled;
        PooledTemplate<Truck>? template = truck is GoldTruck && goldTruckTemplate is not null ? goldTruckTemplate : truckTemplate;
        template?.Despawn(truck);
    }
}
