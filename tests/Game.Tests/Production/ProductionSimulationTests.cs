using Crumbleworks.Game.Production;
using Xunit.Abstractions;

namespace Crumbleworks.Game.Tests.Production;

public class ProductionSimulationTests(ITestOutputHelper output) : ProductionFixture
{
    /// <summary>
    /// The production arithmetic, allowing for what is still in flight: every grabbed object owes one piece
    /// per shake step, every piece released is on a belt or in the press, every ten taken in are a block
    /// out or a stamp under way, and every pooled object out in the world is on its station's list.
    /// </summary>
    void AssertBooksBalance(Machine m, bool ownObjectsOnly = true)
    {
        ObjectSpawner spawner = m.objectSpawner!;
        ObjectDestructor shredder = m.objectDestructor!;
        ObjectCompressor press = m.objectCompressor!;
        int inShred = shredder.objectsToGet.Count;
        int completed = shredder.ShreddedCount - inShred;
        int partial = shredder.objectsToGet.Sum(o => o.crashIndex);

        if (ownObjectsOnly)
        {
            // Every object is out or was taken back, and every one taken back was shredded here.
            Assert.Equal(spawner.SpawnedCount, spawner.wholeObjects.Count + spawner.ReturnedCount);
            Assert.Equal(completed, spawner.ReturnedCount);
            Assert.All(shredder.objectsToGet, o => Assert.Contains(o, spawner.wholeObjects));
        }
        Assert.Equal(shredder.DestructRatio * completed + partial, shredder.ReleasedCount + shredder.toSpawnDestructObject);
        Assert.Equal(shredder.ReleasedCount, shredder.destructObjects.Count + press.IntakeCount);
        Assert.Equal(press.IntakeCount, press.compressionRatio * (press.BlockCount + press.StampsInFlight) + press.currentCount);
        Assert.InRange(press.currentCount, 0, press.compressionRatio - 1);
        Assert.All(spawner.wholeObjects, o => Assert.True(o.IsSpawned));
        Assert.All(shredder.destructObjects, o => Assert.True(o.IsSpawned));
        Assert.All(press.compressedObjects, o => Assert.True(o.IsSpawned));
    }

    /// <summary>
    /// A hall's whole objects, where the fast levels now and then knock one off its belt: it is swept up by
    /// the floor or lands in a neighbour's shredder. Every object is still out or taken back, every object
    /// in a shredder is out, and nothing is taken back that was not shredded or swept up.
    /// </summary>
    void AssertHallObjectsBalance()
    {
        var live = new HashSet<WholeObject>();
        int spawned = 0, returned = 0, shredded = 0;
        foreach (Machine m in Controller.machines)
        {
            ObjectSpawner spawner = m.objectSpawner!;
            live.UnionWith(spawner.wholeObjects);
            spawned += spawner.SpawnedCount;
            returned += spawner.ReturnedCount;
            shredded += m.objectDestructor!.ShreddedCount - m.objectDestructor.objectsToGet.Count;
        }
        Assert.Equal(spawned, live.Count + returned);
        Assert.True(returned >= shredded, $"{shredded} shredded, {returned} taken back");
        foreach (Machine m in Controller.machines) Assert.All(m.objectDestructor!.objectsToGet, o => Assert.Contains(o, live));
    }

    /// <summary>Nothing leaks: each pool's objects out in the world are exactly those on the stations' lists.</summary>
    void AssertNothingLeaks()
    {
        int wholes = 0, pieces = 0, blocks = 0, blocksMade = 0;
        foreach (Machine m in Controller.machines)
        {
            wholes += m.objectSpawner!.wholeObjects.Count;
            pieces += m.objectDestructor!.destructObjects.Count;
            blocks += m.objectCompressor!.compressedObjects.Count;
            blocksMade += m.objectCompressor.BlockCount;
        }
        Assert.Equal(wholes, Templates.WholeCounts().Active);
        Assert.Equal(pieces, Templates.ScrapCounts().Active);
        Assert.Equal(blocks, Templates.BlockCounts().Active);
        foreach (PooledTemplate<WholeObject> t in Templates.WholeObjects) Assert.Equal(t.CountAll, t.CountActive + t.CountInactive);
        foreach (PooledTemplate<DestructObject> t in Templates.Scraps) Assert.Equal(t.CountAll, t.CountActive + t.CountInactive);
        Assert.Equal(Templates.Block.CountAll, Templates.Block.CountActive + Templates.Block.CountInactive);
        // Every block made is either still on its way or was returned (here by the kill zone standing in for the trucks).
        Assert.True(blocksMade >= blocks);
    }

    [Fact]
    public void One_machine_for_sixty_seconds_keeps_the_production_arithmetic_and_leaks_nothing()
    {
        BuildAndInit(null, 1);
        Machine m = Controller.machines[0];
        MachineUpgradeSettings level = Level(1);
        for (int t = 5; t <= 60; t += 5)
        {
            Run(5);
            AssertBooksBalance(m);
            AssertNothingLeaks();
        }
        ObjectSpawner spawner = m.objectSpawner!;
        ObjectDestructor shredder = m.objectDestructor!;
        ObjectCompressor press = m.objectCompressor!;
        output.WriteLine($"60 s at level 1: spawned {spawner.SpawnedCount} whole objects, {shredder.ShreddedCount} grabbed ({shredder.objectsToGet.Count} in the rollers), "
            + $"{shredder.ReleasedCount} pieces released ({shredder.toSpawnDestructObject} owed, {shredder.destructObjects.Count} on the belt), "
            + $"{press.IntakeCount} pressed, {press.BlockCount} blocks ({press.currentCount} pieces waiting, {press.StampsInFlight} stamps moving), "
            + $"{press.compressedObjects.Count} blocks riding; pools out/in: wholes {Templates.WholeCounts()}, scrap {Templates.ScrapCounts()}, blocks {Templates.BlockCounts()}");

        // One object every spawn interval (the interval must be exceeded, so a frame later), the first after one interval.
        int expectedSpawns = (int)(60.0 / (Math.Floor(level.SpawnSpeed * 60.0 + 1.0) / 60.0));
        Assert.InRange(spawner.SpawnedCount, expectedSpawns - 1, expectedSpawns);
        // Two whole objects make one block: all but the last few objects still on their way are blocks.
        Assert.InRange(press.BlockCount, (shredder.ShreddedCount - 3) / 2, shredder.ShreddedCount / 2);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_full_first_hall_of_mixed_levels_keeps_every_machines_books_and_leaks_nothing()
    {
        BuildAndInit(null, 2, 3, 3);
        for (int i = 1; i < Controller.maxMachineCanSpawn; i++) Controller.CreateNewMachine();
        for (int i = 0; i < Controller.machines.Count; i++) Controller.machines[i].UpgradeToLevel(Level(1 + i % Levels.MaxUpgradeLevel), true);
        for (int t = 0; t < 6; t++)
        {
            Run(5);
            foreach (Machine m in Controller.machines) AssertBooksBalance(m, ownObjectsOnly: false);
            AssertHallObjectsBalance();
            AssertNothingLeaks();
        }
        Assert.All(Controller.machines, m => Assert.True(m.objectCompressor!.BlockCount >= 3, $"level {m.Level} made {m.objectCompressor.BlockCount} blocks"));
        Assert.Empty(Errors);
    }
}
