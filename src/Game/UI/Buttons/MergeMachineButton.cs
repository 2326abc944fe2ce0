using Crumbleworks.Game.Economy;
using Crumbleworks.Game.Flow;

namespace Crumbleworks.Game.UI.Buttons;

/// <summary>Merges two machines of a level into one of the next; possible while a pair exists, priced by the merges made in this hall.</summary>
public sealed class MergeMachineButton : PriceAndRWButton
{
    readonly Action<bool> statusChanged;
    readonly Action<int> merged;
    bool subscribed;

    public MergeMachineButton()
    {
        statusChanged = SetButtonCanActivity;
        merged = OnMachinesMerged;
    }

    protected override void Start()
    {
        base.Start();
        GameEvents.OnMachineMergeStatusChange += statusChanged;
        GameEvents.OnMachineZoneMergedMachines += merged;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!subscribed) return;
        GameEvents.OnMachineMergeStatusChange -= statusChanged;
        GameEvents.OnMachineZoneMergedMachines -= merged;
        subscribed = false;
    }

    void OnMachinesMerged(int machineMerged)
    {
        if (BalanceSystemController.HasInstance) UpgradePrice(BalanceSystemController.Instance!.GetMergeCost(machineMerged));
    }

    protected override void OnButtonClickCorrect() => GameEvents.SendOnTryMergeMachines();
}
