/*
 * Tests the gold truck's offer, from its arrival through the answer to loading or leaving. The
 * truck raises OnVipTruckWaiting at its loading point, and a test answers with SendIsGetVipTruck,
 * true to accept and false to decline. The constructor builds a hall, makes the first truck gold
 * and subscribes two handlers: Offer counts offers, and FreePoint records each truck that leaves
 * and hands it to the machine controller. These events are static, so Dispose has to remove both
 * handlers.
 */
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Logistics;
using Crumbleworks.Game.Production;

namespace Crumbleworks.Game.Tests.Logistics;

public class GoldTruckTests : HallFixture
{
    int offers;
    readonly List<Truck> leftPoints = new();

    public GoldTruckTests()
    {
        BuildHall(Box(10, 4, 10));
        // The very first truck is gold.
        Trucks.truckAfterShowVipTruck = 0;
        GameEvents.OnVipTruckWaiting += Offer;
        GameEvents.OnTruckFulledAndOut += FreePoint;
    }

    void Offer() => offers++;

    void FreePoint(Truck truck)
    {
        leftPoints.Add(truck);
        // Recording alone would leave the point taken; the declined test relies on this hand-over
        // to see its point freed and refilled.
        Machines.OnTruckFulledAndOut(truck);
    }

    /// <summary>
    /// A new instance of this class is made for each test, so handlers left on the static events
    /// would keep reacting in later tests with the state of a finished one.
    /// </summary>
    public override void Dispose()
    {
        GameEvents.OnVipTruckWaiting -= Offer;
        GameEvents.OnTruckFulledAndOut -= FreePoint;
        base.Dispose();
    }

    /// <summary>
    /// DockTrucks counts a gold truck as docked once isActived is set, since isCanGetItem stays
    /// false until the offer is accepted. The truck is therefore returned with its offer made and
    /// unanswered.
    /// </summary>
    GoldTruck DockGold()
    {
        DockTrucks();
        return Assert.IsType<GoldTruck>(Machines.GetActiveTruckPoints()[0].truckWhichState);
    }

    [Fact]
    public void At_its_point_the_gold_truck_makes_the_offer_once_and_loads_nothing_until_answered()
    {
        GoldTruck gold = DockGold();
        Assert.Equal(1, offers);
        Assert.True(gold.isActived);
        Assert.False(gold.isCanGetItem);
        CompressedObject block = NewBlock();
        // Hands the block's collider over directly, so an empty truck afterwards means it refused
        // the block and not that the block missed it.
        gold.TryGetBlock(block.GetComponent<Engine.Physics.Collider>()!);
        Assert.Empty(gold.compressedObjects);

        // A later arrival at the point makes no second offer.
        gold.SetCanGetItems();
        Assert.Equal(1, offers);
    }

    [Fact]
    public void Accepted_it_loads_at_one_and_a_half_times_the_rounded_value_and_turns_the_blocks_gold()
    {
        GoldTruck gold = DockGold();
        GameEvents.SendIsGetVipTruck(true);
        Assert.True(gold.isCanGetItem && gold.isGetBlock);
        int goldId = Templates.Textures.IndexOf("gold");
        // IndexOf gives -1 for a missing name, which would make the comparisons below meaningless.
        Assert.True(goldId >= 0);
        Assert.Equal(goldId, gold.textureIDToGet);

        // Starts with texture 1 so that the later change to gold can be seen.
        CompressedObject block = NewBlock(cost: 2.5f, textureId: 1);
        gold.TryGetBlock(block.GetComponent<Engine.Physics.Collider>()!);
        Run(0.6);
        // 2.5 rounds to 2 first; 1.5 × 2 = 3.
        Assert.Equal(3, gold.GetMoney());
        // The money counts before the colour changes: at 0.6 s the block still has its own
        // texture, and by 1.0 s it has the gold one.
        Assert.Equal(1, block.TextureID);
        Run(0.4);
        Assert.Equal(goldId, block.TextureID);
        Assert.Same(Templates.Textures.GetTextureWithID(goldId).Texture, block.Texture);
        Assert.Contains(gold, Trucks.truckWhichCanSell);

        Load(gold, 1, cost: 3f);
        // 1.5 × 3 = 4.5, to the even 4.
        Assert.Equal(3 + 4, gold.GetMoney());
    }

    [Fact]
    public void Declined_it_leaves_empty_its_point_is_freed_and_refilled_by_a_new_truck()
    {
        GoldTruck gold = DockGold();
        // Must be set before declining, because the replacement is chosen during that call and the
        // constructor's 0 would make it gold as well.
        Trucks.truckAfterShowVipTruck = 15;
        MachinePoints point = Machines.GetActiveTruckPoints()[0];
        GameEvents.SendIsGetVipTruck(false);

        // No frame is stepped between the answer and these checks, so leaving the lists, freeing
        // the point and refilling it all happen inside the event call.
        Assert.Equal([gold], leftPoints);
        Assert.False(gold.isCanGetItem || gold.isGetBlock);
        Assert.DoesNotContain(gold, Trucks.notSellsTrucks);
        Assert.DoesNotContain(gold, Trucks.waitingTrucks);
        Assert.True(gold.isNeedMove, "on its way past the building");
        Assert.Empty(gold.compressedObjects);

        Truck next = point.truckWhichState!;
        Assert.NotSame(gold, next);
        Assert.IsNotType<GoldTruck>(next);
        Assert.True(point.IsHasTruck);
        RunUntil(() => next.isCanGetItem);

        // At the end of the delivery road the gold truck goes back to its pool.
        RunUntil(() => !gold.GameObject.ActiveInHierarchy, 40);
        Assert.DoesNotContain(gold, Trucks.trucks);
    }

    [Fact]
    public void An_answer_given_while_the_offer_is_made_is_heard()
    {
        // A panel that declines at once, say because no video can be shown.
        void Decline() => GameEvents.SendIsGetVipTruck(false);
        // Decline runs while the offer event is still being raised, so the truck must already be
        // listening for its answer when it makes the offer.
        GameEvents.OnVipTruckWaiting += Decline;
        try
        {
            Trucks.ActiveAllTrucks();
            // Taken from the list before it arrives, because once it has declined, its point may
            // already hold another truck.
            GoldTruck gold = Assert.IsType<GoldTruck>(Trucks.trucks[0]);
            Trucks.truckAfterShowVipTruck = 15;
            RunUntil(() => gold.isActived);
            Assert.Equal([gold], leftPoints);
            Assert.DoesNotContain(gold, Trucks.notSellsTrucks);
        }
        finally { GameEvents.OnVipTruckWaiting -= Decline; }
    }

    [Fact]
    public void Only_the_first_answer_after_its_arrival_counts()
    {
        GoldTruck gold = DockGold();
        GameEvents.SendIsGetVipTruck(true);
        // Had this second answer counted, the truck would have left and appeared in leftPoints.
        GameEvents.SendIsGetVipTruck(false);
        Assert.True(gold.isCanGetItem);
        Assert.Empty(leftPoints);
        Assert.Contains(gold, Trucks.notSellsTrucks);
    }

    [Fact]
    public void An_answer_before_the_truck_arrives_is_not_its_answer()
    {
        Trucks.ActiveAllTrucks();
        GoldTruck gold = Assert.IsType<GoldTruck>(Trucks.trucks[0]);
        // Sent while the truck is still driving. It must be neither acted on now nor remembered on
        // arrival, which is why isGetBlock is checked both before and after docking.
        GameEvents.SendIsGetVipTruck(true);
        Assert.False(gold.isGetBlock);
        RunUntil(() => gold.isActived);
        Assert.False(gold.isGetBlock);
        GameEvents.SendIsGetVipTruck(true);
        Assert.True(gold.isGetBlock);
    }
}
