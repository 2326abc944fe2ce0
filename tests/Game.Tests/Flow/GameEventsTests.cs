/*
 * Checks the static event hub GameEvents, mostly through reflection. Each row of Topics names an
 * event and its raise method; the theory makes arguments with Sample, subscribes a handler built
 * by Capture and compares what arrives with what was sent. A second test holds the table and the
 * hub to the same set of events, and a third pins down dispatch order. The events are static, so
 * each test removes its handlers in a finally block.
 */
using System.Reflection;
using Crumbleworks.Engine;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Tests.Support;

namespace Crumbleworks.Game.Tests.Flow;

public class GameEventsTests : GameTestBase
{
    // Each raise method and the event it must invoke; the names do not always match.
    public static TheoryData<string, string> Topics => new()
    {
        { "OnDespawnWholeObject", "DespawnWholeObject" },
        { "OnDespawnDestructObject", "DespawnDestructObject" },
        { "OnDespawnCompressedObject", "DespawnCompressedObject" },
        { "OnDespawnRigidbody", "DespawnRigidbody" },
        { "OnNeedCreateNewMachine", "SendOnNeedCreateNewMachine" },
        { "OnTryMergeMachines", "SendOnTryMergeMachines" },
        { "OnMachineMergeStatusChange", "SendOnMachineMergeStatusChange" },
        { "OnTruckFulledAndOut", "SendTruckFulledAndOut" },
        { "OnMachinePointStatusChange", "SendMachinePointStatusChange" },
        { "OnMachinePointTruckStatusChange", "SendMachinePointTruckStatusChange" },
        { "OnSellFullTruck", "SendSellFullTruck" },
        { "OnMachineCountChange", "SendMachineCountChange" },
        { "OnSellStatusChanged", "SendSellStatusChanged" },
        { "OnMachineAddStatusChanged", "SendMachineAddStatusChanged" },
        { "OnUpgradeIncomeMultiplier", "SendUpgradeIncomeMultiplier" },
        { "OnBuildingFinish", "SendBuildingFinish" },
        { "OnTruckGetItem", "SendTruckGetItem" },
        { "OnTruckGetMoney", "SendTruckGetMoney" },
        { "OnMoneyAmountAtWorkSpaceChange", "SendMoneyAmountAtWorkSpaceChange" },
        { "OnBuildedBlockCountChange", "SendBuildedBlockCountChange" },
        { "OnMoveNextWorkSpace", "SendMoveNextWorkSpace" },
        { "OnMoveBackWorkSpace", "SendMoveBackWorkSpace" },
        { "OnCanOpenNextWorkSpace", "SendIsCanOpenNextWorkSpace" },
        { "OnCanOpenBackWorkSpace", "SendIsCanOpenBackWorkSpace" },
        { "OnCanMoveNextWorkSpace", "SendIsCanMoveNextWorkSpace" },
        { "OnCanMoveBackWorkSpace", "SendIsCanMoveBackWorkSpace" },
        { "OnFinanceMultiplayerChange", "SendFinanceMultiplayerChange" },
        { "OnStartAutoClick", "SendStartAutoClick" },
        { "OnStopAutoClick", "SendStopAutoClick" },
        { "OnWorkSpaceBuildingFinish", "SendWorkSpaceBuildingFinish" },
        { "OnClaimMoney", "SendClaimMoney" },
        { "OnStart2xConveyorSpeed", "SendStart2xConveyorSpeed" },
        { "OnStop2xConveyorSpeed", "SendStop2xConveyorSpeed" },
        { "OnNeedSpawnSpecialMachine", "SendNeedSpawnSpecialMachine" },
        { "OnSpawnSpecialMachine", "SendSpawnSpecialMachine" },
        { "OnDespawnSpecialMachine", "SendDespawnSpecialMachine" },
        { "OnSpecialMachineStatus", "SendSpecialMachineStatus" },
        { "OnIsGetVipTruck", "SendIsGetVipTruck" },
        { "OnVipTruckWaiting", "SendVipTruckWaiting" },
        { "OnMachineZoneAddMachine", "SendMachineZoneAddMachine" },
        { "OnMachineZoneMergedMachines", "SendMachineZoneMergedMachines" },
    };

    [Theory]
    [MemberData(nameof(Topics))]
    public void Raise_method_reaches_its_own_event_with_its_arguments_and_does_nothing_without_listeners(string eventName, string raiseName)
    {
        EventInfo ev = typeof(GameEvents).GetEvent(eventName, BindingFlags.Public | BindingFlags.Static)!;
        MethodInfo raise = typeof(GameEvents).GetMethod(raiseName, BindingFlags.Public | BindingFlags.Static)!;
        Assert.NotNull(ev);
        Assert.NotNull(raise);
        // One sample per parameter, in declaration order, so the same array serves for the raise
        // and for the comparison with what the handler received.
        object?[] args = raise.GetParameters().Select(p => Sample(p.ParameterType, p.Position)).ToArray();

        raise.Invoke(null, args);   // nobody listens: nothing happens, nothing fails

        var capture = new Capture();
        // The handler must have the event's exact delegate type, which is known only at run time,
        // so Capture builds it from EventHandlerType.
        Delegate handler = capture.HandlerFor(ev.EventHandlerType!);
        ev.AddEventHandler(null, handler);
        try
        {
            raise.Invoke(null, args);
            Assert.Equal(1, capture.Calls);
            // Compared element by element; a raise method without parameters gives an empty array
            // on both sides.
            Assert.Equal(args, capture.Last);
        }
        finally
        {
            ev.RemoveEventHandler(null, handler);
        }
        // The count stays at 1 only if the handler is really gone, which also shows that the
        // finally block leaves nothing behind for other tests.
        raise.Invoke(null, args);
        Assert.Equal(1, capture.Calls);
    }

    [Fact]
    public void The_hub_holds_exactly_the_topics_of_the_table()
    {
        // Both name lists are sorted, so the order of rows doesn't matter. An event added to the
        // hub without a row, or a row without an event, makes them differ; the count of 41 has to
        // be raised along with the table.
        var table = Topics.Select(row => (string)row[0]).Order().ToArray();
        var declared = typeof(GameEvents).GetEvents(BindingFlags.Public | BindingFlags.Static).Select(e => e.Name).Order().ToArray();
        Assert.Equal(41, table.Length);
        Assert.Equal(table, declared);
    }

    [Fact]
    public void Listeners_run_in_order_twice_when_added_twice_and_nested_raises_dispatch_at_once()
    {
        var log = new List<string>();
        void First(int n) => log.Add("first " + n);
        // Raises the same event again from inside a handler, but only for 1, so the recursion
        // stops after one level.
        void Second(int n)
        {
            log.Add("second " + n);
            if (n == 1) GameEvents.SendMachineCountChange(2);
        }
        GameEvents.OnMachineCountChange += First;
        GameEvents.OnMachineCountChange += Second;
        GameEvents.OnMachineCountChange += First;
        try
        {
            GameEvents.SendMachineCountChange(1);
            // The raise of 1 reaches First and Second; Second then raises 2, which runs through
            // all three handlers before the outer raise goes on to its last First. Queued dispatch
            // would put "first 1" ahead of "first 2".
            Assert.Equal(["first 1", "second 1", "first 2", "second 2", "first 2", "first 1"], log);

            log.Clear();
            // Removing a delegate takes out its last matching entry only, so First, Second, First
            // becomes First, Second and the raise of 3 logs two lines.
            GameEvents.OnMachineCountChange -= First;
            GameEvents.SendMachineCountChange(3);
            Assert.Equal(["first 3", "second 3"], log);
        }
        finally
        {
            GameEvents.OnMachineCountChange -= First;
            GameEvents.OnMachineCountChange -= Second;
        }
    }

    // Distinct values per position, so swapped arguments would show.
    object? Sample(Type t, int position)
    {
        // Position 0 gives 7 and position 1 gives 11. The values for bool, float and string don't
        // depend on the position.
        if (t == typeof(int)) return 7 + 4 * position;
        if (t == typeof(bool)) return true;
        if (t == typeof(float)) return 1.5f;
        if (t == typeof(string)) return "Golden Saw";
        // Component parameters get a real instance on a fresh object named after the type.
        if (typeof(Component).IsAssignableFrom(t)) return new GameObject(t.Name).AddComponent(t);
        // A raise method with a new parameter type fails here until a sample for that type is
        // added above.
        throw new NotSupportedException(t.Name);
    }

    /// <summary>
    /// Records how often a handler ran and with which arguments, whatever the delegate's signature.
    /// </summary>
    sealed class Capture
    {
        public int Calls;
        public object?[] Last = [];

        public Delegate HandlerFor(Type actionType)
        {
            // A plain Action has no type arguments and maps to On0, while Action<int, bool> yields
            // two and maps to On2<int, bool>.
            Type[] args = actionType.IsGenericType ? actionType.GetGenericArguments() : Type.EmptyTypes;
            // The method is found by name from the argument count, so On0, On1 and On2 must keep
            // their names, and an event with three arguments would need an On3.
            MethodInfo m = GetType().GetMethod("On" + args.Length, BindingFlags.Public | BindingFlags.Instance)!;
            if (args.Length > 0) m = m.MakeGenericMethod(args);
            // Binds the method to this instance, so calls land in its Calls and Last.
            return Delegate.CreateDelegate(actionType, this, m);
        }

        public void On0() => Record();
        public void On1<T>(T a) => Record(a);
        public void On2<T1, T2>(T1 a, T2 b) => Record(a, b);

        void Record(params object?[] args)
        {
            Calls++;
            Last = args;
        }
    }
}
