/*
 * Feeds shared game events into the base button: the add-status event switches whether it can act,
 * and each bought-machine event reprices it from the balance controller. A correct click only
 * raises a request for a new machine. Start subscribes and OnDestroy unsubscribes.
 */
using Crumbleworks.Game.Economy;
using Crumbleworks.Game.Flow;

namespace Crumbleworks.Game.UI.Buttons;

/// <summary>Buys a machine at the first level; possible while a machine place is free, priced by the machines bought in this hall.</summary>
public sealed class AddMachineButton : PriceAndRWButton
{
    /// <summary>
    /// Stored once so that OnDestroy removes the same delegate that Start added.
    /// </summary>
    readonly Action<bool> statusChanged;
    readonly Action<int> bought;
    bool subscribed;

    public AddMachineButton()
    {
        statusChanged = SetButtonCanActivity;
        bought = OnMachineBought;
    }

    protected override void Start()
    {
        base.Start();
        GameEvents.OnMachineAddStatusChanged += statusChanged;
        GameEvents.OnMachineZoneAddMachine += bought;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Destroyed before Start ran, so nothing was added.
        if (!subscribed) return;
        GameEvents.OnMachineAddStatusChanged -= statusChanged;
        GameEvents.OnMachineZoneAddMachine -= bought;
        subscribed = false;
    }

    void OnMachineBought(int machineBought)
    {
        if (BalanceSystemController.HasInstance) UpgradePrice(BalanceSystemController.Instance!.GetShredderCost(machineBought));
    }

    protected override void OnButtonClickCorrect() => GameEvents.SendOnNeedCreateNewMachine();
}
