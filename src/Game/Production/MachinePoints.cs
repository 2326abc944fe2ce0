using Crumbleworks.Engine;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Logistics;

namespace Crumbleworks.Game.Production;

/// <summary>
/// A loading group of a workspace: a few machine slots and one truck stop; its machines load the truck
/// standing at that stop. Its machines fill the slots from the last one backwards.
/// </summary>
public class MachinePoints : Component
{
    /// <summary>Set in the scene; not used by the logic.</summary>
    public bool IsFirstPoint;

    public Transform[] machinePoints = [];
    public readonly List<Machine> machines = new();
    public Truck? truckWhichState;
    public Transform? truckPoint;

    bool isHasTruck;
    bool isCanUse;

    /// <summary>A truck is assigned to the stop. Every set is announced, with either value.</summary>
    public bool IsHasTruck
    {
        get => isHasTruck;
        set
        {
            isHasTruck = value;
            GameEvents.SendMachinePointTruckStatusChange(this);
        }
    }

    /// <summary>The group is in use. Every set is announced, with either value.</summary>
    public bool IsCanUse
    {
        get => isCanUse;
        set
        {
            isCanUse = value;
            GameEvents.SendMachinePointStatusChange(this);
        }
    }

    public void SetCanUse() => IsCanUse = true;
    public void SetCanNotUse() => IsCanUse = false;
    public void SetGetTruck() => IsHasTruck = true;

    /// <summary>The truck left: the stop is free and the group's machines work again.</summary>
    public void SetTruckGoOut()
    {
        IsHasTruck = false;
        truckWhichState = null;
        for (int i = 0; i < machines.Count; i++) machines[i].BackToWorkComponents();
    }
}
