using System.Globalization;
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Game.UI;
using Crumbleworks.Engine.UI;
using Crumbleworks.Game.Ads;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Logistics;
using Crumbleworks.Game.UI.Buttons;

namespace Crumbleworks.App;

/// <summary>
/// Plays the game from its current save by pressing the real buttons with pointer events at their screen
/// rectangles. Greedy: sell when a truck is full or when the sale pays for the next step, merge when a pair is
/// there and affordable, buy a machine when a place is free and affordable, and upgrade the income when neither
/// is possible. Selling every single block would send the trucks off half empty and drop the blocks that reach
/// a point while its next truck drives up. Once the first building stands it only sells, saving for the coin
/// goal; a locked hall it is shown is bought as soon as the coins allow. It is done when the first hall is
/// complete and the next one open.
/// </summary>
public sealed class Autoplayer
{
    /// <summary>Seconds between decisions, so each press is seen before the next one.</summary>
    const double DecisionInterval = 0.25;

    readonly GameHost host;
    Vector2? pendingUp;
    double nextDecision;
    double startTime = -1;

    public Autoplayer(GameHost host) => this.host = host ?? throw new ArgumentNullException(nameof(host));

    public int Presses { get; private set; }

    /// <summary>Simulated seconds since the factory came up, when the first hall became complete; else null.</summary>
    public double? FirstHallCompletedAt { get; private set; }

    public double PlayedSeconds => startTime < 0 ? 0 : Time.RealtimeSinceStartup - startTime;

    public bool IsDone { get; private set; }

    /// <summary>Called once a frame, after the frame: presses go into the input queue for the next one.</summary>
    public void AfterFrame()
    {
        if (pendingUp is { } up)
        {
            host.Input.Enqueue(new PointerEvent(PointerPhase.Up, up));
            pendingUp = null;
            return;
        }
        // A first start asks for the privacy decision before anything else can be pressed.
        if (PrivacyUndecided() && EngineObject.FindObjectOfType<PrivacyPolicyPopup>() is { acceptButton: { Interactable: true } accept } && accept.GameObject.ActiveInHierarchy)
        {
            Press(accept);
            return;
        }
        if (EngineObject.FindObjectOfType<SceneController>() is not { CurrentManager: not null } scene) return;
        if (!BottomBar.HasInstance || BottomBar.Instance is not { } bar) return;
        double now = Time.RealtimeSinceStartup;
        if (startTime < 0) startTime = now;
        WorkSpaceData first = scene.workSpaceManagers[0].WorkSpaceData;
        if (FirstHallCompletedAt is null && first.IsTotalFinish) FirstHallCompletedAt = now - startTime;
        if (now < nextDecision) return;
        nextDecision = now + DecisionInterval;
        Decide(scene, bar, first);
    }

    void Decide(SceneController scene, BottomBar bar, WorkSpaceData first)
    {
        int coins = SLS.Data.Game.Coins.Value;
        WorkSpaceData current = scene.CurrentManager!.WorkSpaceData;
        if (bar.vipPanel is { isShowed: true, lostButton: { } decline } && decline.Interactable)
        {
            // The autoplayer watches no videos: the gold truck is sent away.
            Press(decline);
            return;
        }
        if (bar.giftPanel is { isShowed: true, claimButton: { } claim } && claim.Interactable)
        {
            Press(claim);
            return;
        }
        if (!current.IsOpen)
        {
            if (bar.hallPanel is { isShowed: true } panel && panel.buyButton is { } buy && buy.GameObject.ActiveInHierarchy
                && coins >= panel.currentWorkSpaceCost)
                Press(buy);
            return;
        }
        if (first.IsTotalFinish && scene.CurrentManagerIndex == 0 && scene.workSpaceManagers.Count > 1)
        {
            if (scene.workSpaceManagers[1].WorkSpaceData.IsOpen) IsDone = true;
            else if (bar.arrows?.moveNext is { } next) Press(next);
            return;
        }
        if (scene.CurrentManagerIndex > 0 && first.IsTotalFinish)
        {
            IsDone = true;
            return;
        }
        if (bar.sell is { isHasTrackToSell: true } sell && sell.button is { } sellButton
            && (current.IsBuildingFinish || AnyTruckFull(scene) || coins + sell.DisplayedMoney >= CheapestWanted(bar)))
        {
            Press(sellButton);
            return;
        }
        if (current.IsBuildingFinish) return;
        // The autoplayer watches no videos (the ad stand-in's overlays would wait for it), so no golden machine.
        if (TryPress(bar.merge, coins) || TryPress(bar.addMachine, coins)) return;
        bool somethingToSaveFor = bar.merge is { IsActionPossible: true } || bar.addMachine is { IsActionPossible: true };
        if (!somethingToSaveFor) TryPress(bar.income, coins);
    }

    /// <summary>A full truck stops its machines, so it is sold at once.</summary>
    static bool AnyTruckFull(SceneController scene)
    {
        if (scene.CurrentManager?.trucksController is not { } trucks) return false;
        foreach (Truck t in trucks.truckWhichCanSell)
            if (t.isFull) return true;
        return false;
    }

    /// <summary>The price of the cheapest action the greedy order would take next.</summary>
    static int CheapestWanted(BottomBar bar)
    {
        int best = int.MaxValue;
        if (bar.merge is { IsActionPossible: true } m) best = Math.Min(best, m.price);
        if (bar.addMachine is { IsActionPossible: true } a) best = Math.Min(best, a.price);
        if (best == int.MaxValue && bar.income is { } i) best = i.price;
        return best;
    }

    static bool PrivacyUndecided() =>
        Selvane.Core.GetService<Selvane.Consent.IConsentService>()?.GetConsentStatus(Selvane.Consent.ConsentType.PrivacyPolicy) == Selvane.Consent.ConsentStatus.Unknown;

    bool TryPress(PriceAndRWButton? priced, int coins)
    {
        if (priced is not { IsActionPossible: true, button: { } b } || coins < priced.price) return false;
        Press(b);
        return true;
    }

    void Press(Component control)
    {
        Vector2 at = BottomBar.ScreenCentre(control);
        host.Input.Enqueue(new PointerEvent(PointerPhase.Down, at));
        pendingUp = at;
        Presses++;
    }

    /// <summary>One line: the simulated time, the coins and the first hall's state.</summary>
    public string Summary()
    {
        var scene = EngineObject.FindObjectOfType<SceneController>();
        string hall = "not started";
        if (scene is { workSpaceManagers.Count: > 0 } && scene.workSpaceManagers[0].HasRecord)
        {
            WorkSpaceManager m = scene.workSpaceManagers[0];
            WorkSpaceData d = m.WorkSpaceData;
            BuildingController? b = m.buildingController;
            string blocks = b is null ? "" : string.Create(CultureInfo.InvariantCulture, $"{b.currentBuilded}/{b.totalBlockCount} blocks, ");
            string state = d.IsTotalFinish ? "complete" : d.IsBuildingFinish ? "building finished, collecting toward the goal" : "building";
            string when = FirstHallCompletedAt is { } t ? " at " + Clock(t) : "";
            string next = scene.workSpaceManagers.Count > 1 && scene.workSpaceManagers[1].HasRecord && scene.workSpaceManagers[1].WorkSpaceData.IsOpen
                ? ", next hall open" : "";
            hall = string.Create(CultureInfo.InvariantCulture, $"{state}{when} ({blocks}goal {scene.GoalOf(0)}){next}");
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"autoplay simulated={Clock(PlayedSeconds)} ({PlayedSeconds:0.0}s) coins={SLS.Data.Game.Coins.Value} presses={Presses} hall1: {hall}");
    }

    static string Clock(double seconds)
    {
        int s = (int)seconds;
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }
}
