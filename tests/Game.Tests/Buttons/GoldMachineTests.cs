/*
 * Follows the golden machine from the video button through its countdown to its removal from the
 * hall. A button click counts as a watched video at once, the button raises the spawn event, and
 * the handler subscribed here has the controller create the machine, whose remaining life the
 * button then shows. Build wires up the button, the hall and that handler, and must come first in
 * each test. Time passes only when a test steps the host, so the results do not depend on the
 * speed of the machine.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.UI;
using Crumbleworks.Game.Ads;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Production;
using Crumbleworks.Game.Tests.Production;
using Crumbleworks.Game.UI.Buttons;

namespace Crumbleworks.Game.Tests.Buttons;

public class GoldMachineTests : ProductionFixture
{
    const string Gold = "GoldMachine";
    AddSpecialMachineButton button = null!;
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that Build added; a new lambda
    /// there would not match and the handler would stay on the static event.
    /// </summary>
    readonly Action<string> spawn;

    public GoldMachineTests() => spawn = name => Controller.CreateNewSpecialMachine(name);

    /// <summary>A video button whose video is always watched at once.</summary>
    sealed class InstantVideo : RVButton
    {
        /// <summary>
        /// Reports the video as shown without any ad being played, so the reward arrives inside the
        /// click call.
        /// </summary>
        protected override void TryGetReward() => IsWasShowed();
    }

    /// <summary>
    /// Saved holds one entry per bought machine, and groups describes the places in the hall: one
    /// saved machine with groups 2 and 3 leaves room, while two with a single group of 2 fill it.
    /// </summary>
    void Build(int remoteSeconds, StoredCollection<MachineSaveData> saved, params int[] groups)
    {
        // Answers only for the work time key; other keys get null, meaning no remote value.
        RemoteValues.Lookup = key => key == AdsRemoteConfigNames.GoldShredderWorkTime ? remoteSeconds : null;
        // Awake is held back until the block ends, so the components find their references already
        // assigned.
        using (Host.DeferAwake())
        {
            var go = new GameObject("Gold button");
            button = go.AddComponent<AddSpecialMachineButton>();
            var rv = go.AddComponent<InstantVideo>();
            rv.button = go.AddComponent<Button>();
            button.rvButton = rv;
            button.machineIcon = new GameObject("Icon").AddComponent<Image>();
            var timer = new GameObject("Timer");
            button.timerObject = timer.Transform;
            button.textTimer = timer.AddComponent<TextLabel>();
            timer.SetActive(false);
        }
        Host.Step();
        BuildAndInit(saved, groups);
        Controller.ActiveAllMachines();
        // Subscribed after the hall is initialised, because the handler calls the controller.
        GameEvents.OnNeedSpawnSpecialMachine += spawn;
    }

    public override void Dispose()
    {
        // Both the event and the lookup are static and would otherwise carry over into the next
        // test.
        GameEvents.OnNeedSpawnSpecialMachine -= spawn;
        RemoteValues.ResetLookup();
        base.Dispose();
    }

    static StoredCollection<MachineSaveData> Saved(params int[] levels)
    {
        var c = new StoredCollection<MachineSaveData>();
        foreach (int l in levels) c.Add(new MachineSaveData(l));
        return c;
    }

    [Fact]
    public void A_remote_work_time_of_45_counts_45_down_to_1_once_a_second_then_the_machine_sinks_and_leaves()
    {
        Build(45, Saved(1), 2, 3);
        Assert.Equal(45, button.defaultBonusDuration);
        button.rvButton!.OnButtonClick();
        SpecialMachine gold = Assert.IsType<SpecialMachine>(Controller.specialMachine);
        Assert.Equal(45f, gold.liveTime);
        Assert.True(button.IsCountingDown);
        Assert.False(button.machineIcon!.GameObject.ActiveSelf);

        // The first text is recorded before any step, so the list starts with 00:45 at time 0;
        // later entries are added only when the text changes.
        var shown = new List<(string text, double at)> { (button.textTimer!.Text, 0) };
        double t = 0;
        float lowest = float.MaxValue;
        // The limit of 50 seconds ends the loop if the machine never leaves, and the time check
        // below then fails.
        while (t < 50 && Controller.machines.Contains(gold))
        {
            Run(Frame);
            t += Frame;
            if (button.textTimer.Text != shown[^1].text) shown.Add((button.textTimer.Text, t));
            lowest = MathF.Min(lowest, gold.Transform.Position.Y);
        }

        // 45 entries from 00:45 to 00:01; 00:00 must never appear in the label.
        Assert.Equal(Enumerable.Range(1, 45).Reverse().Select(s => $"00:{s:D2}"), shown.Select(s => s.text));
        // The tolerance of 0.05 s is three frames at 60 per second.
        for (int i = 1; i < shown.Count; i++) Assert.InRange(shown[i].at - shown[i - 1].at, 0.95, 1.05);
        Assert.DoesNotContain(Controller.machines, m => m is SpecialMachine);
        Assert.InRange(t, 45.5, 47.5);                                   // 45 s of life, then a 1 s sink
        // The machine must have gone below -5 while still listed, so it sinks before it is
        // removed.
        Assert.True(lowest < -5f);
        Assert.Null(Controller.specialMachine);
        Assert.False(button.IsCountingDown);
        Assert.True(button.machineIcon.GameObject.ActiveSelf);
        Assert.False(button.timerObject!.GameObject.ActiveSelf);
        Assert.Single(Controller.machines);                              // the bought machine stays
    }

    [Fact]
    public void With_no_free_slot_the_video_creates_nothing_but_the_spawn_is_still_announced()
    {
        // Two saved machines take both places of the only group.
        Build(30, Saved(1, 2), 2);
        var spawned = new List<string>();
        void Heard(string n) => spawned.Add(n);
        GameEvents.OnSpawnSpecialMachine += Heard;
        try
        {
            button.rvButton!.OnButtonClick();
        }
        finally
        {
            GameEvents.OnSpawnSpecialMachine -= Heard;
        }
        // The announcement is made although no machine was created, so listeners cannot take it as
        // proof that one exists.
        Assert.Equal([Gold], spawned);
        Assert.Equal(2, Controller.machines.Count);
        Assert.Null(Controller.specialMachine);
        Assert.False(button.IsCountingDown);
    }

    [Fact]
    public void A_second_machine_takes_over_the_countdown_without_the_icon_showing_in_between()
    {
        Build(30, Saved(1), 2, 3);
        button.rvButton!.OnButtonClick();
        SpecialMachine first = Controller.specialMachine!;
        Run(3.2);
        // After 3.2 s three whole seconds have gone: 30, 29, 28, 27.
        Assert.Equal("00:27", button.textTimer!.Text);

        // Clicked while the first machine is still alive, so the button has to drop one countdown
        // and take up another within the same call.
        button.rvButton.OnButtonClick();
        SpecialMachine second = Controller.specialMachine!;
        Assert.NotSame(first, second);
        Assert.Same(second, button.currentSpecialMachine);
        Assert.Equal("00:30", button.textTimer.Text);
        Assert.False(button.machineIcon!.GameObject.ActiveSelf);

        Run(1.1);                                                       // the first would show 00:26 by now
        // 1.1 s into its own 30, the second machine shows 29.
        Assert.Equal("00:29", button.textTimer.Text);
    }

    [Fact]
    public void The_button_can_summon_only_while_a_place_is_free()
    {
        Build(30, Saved(1), 2);
        // Raised by hand, so the button's reaction is tested apart from the hall's own count of
        // free places.
        GameEvents.SendMachineAddStatusChanged(false);
        Assert.False(button.rvButton!.button!.Interactable);
        Assert.Equal(button.inactiveColor, button.machineIcon!.Color);
        GameEvents.SendMachineAddStatusChanged(true);
        Assert.True(button.rvButton.button.Interactable);
        Assert.Equal(Engine.Rendering.Color.White, button.machineIcon.Color);
    }
}
