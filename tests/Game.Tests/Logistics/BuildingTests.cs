/*
 * Checks how a building takes blocks from a truck, records them in the save and returns to the
 * same look after a restart. A test builds a hall, loads a docked truck through LoadedTruck, hands
 * it to Building.OnTruckEnter and runs game time while blocks fly and land. A block passes through
 * two saved states: its entry is marked waiting when a position is assigned, and building when it
 * lands. Progress is followed through two static events, collected in counts and finished, and
 * through log lines. BuildSecondBuilding feeds saved entries to a new building to stand for a
 * restart.
 */
using Crumbleworks.Engine;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Logistics;
using Crumbleworks.Game.Production;

namespace Crumbleworks.Game.Tests.Logistics;

public class BuildingTests : HallFixture
{
    readonly List<(int Total, int Built)> counts = new();
    readonly List<int> finished = new();

    public BuildingTests()
    {
        // Subscribed before a test calls BuildHall, so the count announced while the building is
        // set up is caught as well.
        GameEvents.OnBuildedBlockCountChange += Count;
        GameEvents.OnWorkSpaceBuildingFinish += Finished;
    }

    void Count(int total, int built) => counts.Add((total, built));
    void Finished(int index) => finished.Add(index);

    public override void Dispose()
    {
        GameEvents.OnBuildedBlockCountChange -= Count;
        GameEvents.OnWorkSpaceBuildingFinish -= Finished;
        base.Dispose();
    }

    /// <summary>
    /// Docks a truck and fills it by hand, with no machines involved. Textures count up from
    /// firstTexture and wrap at 8: three blocks from 2 get 2, 3 and 4, the last loaded having 4.
    /// </summary>
    Truck LoadedTruck(int blocks, int firstTexture = 0)
    {
        DockTrucks();
        Truck truck = Machines.GetActiveTruckPoints()[0].truckWhichState!;
        for (int i = 0; i < blocks; i++) truck.AddCompressedObject(NewBlock(1f, (firstTexture + i) % 8));
        Run(0.6);
        return truck;
    }

    /// <summary>
    /// Reduces the building's log lines to the word after the last underscore, so a line ending in
    /// "_Quarter" gives "Quarter". The list grows over the test and keeps the order of logging.
    /// </summary>
    List<string> Stages() => Infos.Where(m => m.StartsWith("Building_")).Select(m => m[(m.LastIndexOf('_') + 1)..]).ToList();

    [Fact]
    public void A_new_building_gets_one_save_entry_per_position_shows_its_outline_and_announces_zero_of_all()
    {
        // 5 × 2 × 4 gives the 40 positions expected below.
        BuildHall(Box(5, 2, 4));
        Assert.Equal(40, Record.BuildingData.Count);
        Assert.Equal(40, Building.totalBlockCount);
        Assert.Equal((40, 0), counts[^1]);
        ModelController model = Building.modelController!;
        Assert.True(model.outline!.ActiveSelf);
        Assert.False(model.fullMesh!.ActiveSelf);
        // The position renderers exist from the start but are off; a landing switches one on.
        Assert.All(model.buildingPoints, p => Assert.False(p.Renderer!.Enabled));
        Assert.Contains(Prefs.Writes, w => w.Key == SaveLoadSystem.DataKey);
    }

    [Fact]
    public void Blocks_fly_last_loaded_first_into_the_first_free_positions_and_their_entries_record_them()
    {
        BuildHall(Box(5, 2, 4));
        Truck truck = LoadedTruck(3, firstTexture: 2);
        // The reference is taken now because unloading removes the block from the truck's list.
        CompressedObject last = truck.compressedObjects[^1];
        Building.OnTruckEnter(truck);
        Assert.True(truck.isFull);
        Run(1.0);

        Assert.Equal([true, true, true, false], Record.BuildingData.Take(4).Select(e => e.isBuilding));
        // The truck is emptied from the end of its list, so loading order 2, 3, 4 becomes 4, 3, 2
        // along the positions.
        Assert.Equal([4, 3, 2], Record.BuildingData.Take(3).Select(e => e.textureID));
        // A landing sets isBuilding and leaves isWaiting set, so a placed entry has both.
        Assert.All(Record.BuildingData.Take(3), e => Assert.True(e.isWaiting));
        BuildingBlock first = Building.modelController!.buildingPoints[0];
        Assert.True(first.Renderer!.Enabled);
        Assert.Same(Templates.Textures.GetTextureWithID(4).Texture, first.Renderer.Material.GetTexture("_BaseMap"));
        // The flying block goes back to its pool on landing; from then on the position's own
        // renderer shows it with the block's texture.
        Assert.False(last.IsSpawned);
        Assert.Empty(truck.compressedObjects);
        Assert.Equal(3, Building.currentBuilded);
        // Only the last three entries are compared, since the set-up announced (40, 0) before
        // them. Each landing raises one event.
        Assert.Equal([(40, 1), (40, 2), (40, 3)], counts.Skip(counts.Count - 3));

        // Every landing was written at once: the stored text holds all three.
        Assert.Equal([4, 3, 2], StoredRecord().BuildingData.Where(e => e.isBuilding).Select(e => e.textureID));
        Assert.Contains(Host.Haptics.Recorded, h => h == Engine.Platform.HapticType.Light);
    }

    [Fact]
    public void With_forty_positions_the_stages_are_quarter_at_11_half_at_21_and_the_last_at_31()
    {
        BuildHall(Box(5, 2, 4));
        var order = new List<string>();
        for (int wave = 0; wave < 4; wave++)
        {
            // The first wave finds a free dock. Later waves must sell the truck standing there
            // before another can be loaded.
            Truck truck = wave == 0 ? LoadedTruck(10) : NextTruck(10);
            Building.OnTruckEnter(truck);
            Run(2.0);
            order.Add(string.Join(",", Stages()));
        }
        // The totals after the waves are 10, 20, 30 and 40. Ten is still outside the first band,
        // so nothing is logged. The second wave logs Quarter at 11 and None at 20, the third Half
        // at 21 and None at 30, and the fourth the last stage at 31 and None at 40.
        Assert.Equal(["", "Quarter,None", "Quarter,None,Half,None", "Quarter,None,Half,None,QuarterToOneHundred,None"], order);
    }

    Truck NextTruck(int blocks)
    {
        Trucks.SellFullTruck();
        // The sale takes game time, and the next truck is docked only once it is over.
        RunUntil(() => !Trucks.IsSelling);
        return LoadedTruck(blocks);
    }

    /// <summary>
    /// Both ends of a band are excluded: with 40 positions, 10, 20, 30 and 40 all give None, while
    /// 11 and 21 lie inside. An empty building with a total of 0 must give None as well.
    /// </summary>
    [Theory]
    [InlineData(0, 40, BuildingLogStage.None)]
    [InlineData(10, 40, BuildingLogStage.None)]
    [InlineData(11, 40, BuildingLogStage.Quarter)]
    [InlineData(20, 40, BuildingLogStage.None)]
    [InlineData(21, 40, BuildingLogStage.Half)]
    [InlineData(30, 40, BuildingLogStage.None)]
    [InlineData(39, 40, BuildingLogStage.QuarterToOneHundred)]
    [InlineData(40, 40, BuildingLogStage.None)]
    [InlineData(0, 0, BuildingLogStage.None)]
    public void Stages_lie_strictly_inside_the_quarter_bands(int built, int total, BuildingLogStage stage) =>
        Assert.Equal(stage, BuildingController.StageOf(built, total));

    [Fact]
    public void A_truck_with_more_blocks_than_free_positions_finishes_the_building_and_takes_the_rest_away()
    {
        // There are 10 positions for 14 blocks. Since unloading starts from the end, the ten
        // loaded last are used and the first four stay aboard.
        BuildHall(Box(5, 2, 1));
        Truck truck = LoadedTruck(14);
        // A copy, because the truck's own list shrinks during unloading.
        List<CompressedObject> cargo = [.. truck.compressedObjects];
        // The sale sends the truck on its way, which lets it leave the scene later. The arrival is
        // then called directly, without waiting for the drive.
        Trucks.SellFullTruck();
        Run(0.1);
        Building.OnTruckEnter(truck);
        Run(2.5);
        Assert.True(Building.isFull);
        Assert.Equal([0], finished);
        Assert.True(Record.IsBuildingFinish);
        // The finished mark of the whole building is kept on the first entry.
        Assert.True(Record.BuildingData[0].isBuilded);
        // The first four loaded never left the truck.
        Assert.Equal(cargo.Take(4), truck.compressedObjects);
        Assert.All(cargo.Take(4), b => Assert.True(b.IsSpawned));

        RunUntil(() => !truck.GameObject.ActiveInHierarchy, 40);
        // The four left over go back to their pool when the truck disappears, so no block stays
        // behind with the hidden truck.
        Assert.All(cargo, b => Assert.False(b.IsSpawned));
        Assert.Empty(truck.compressedObjects);
    }

    [Fact]
    public void The_finish_is_announced_once_even_while_the_last_block_is_still_flying()
    {
        BuildHall(Box(4, 1, 1));
        Truck truck = LoadedTruck(4);
        // Index 0 was loaded first, so it is the last to fly.
        CompressedObject lastToFly = truck.compressedObjects[0];
        Building.OnTruckEnter(truck);
        // Four blocks 0.105 s apart, then the end of the unloading: the last is mid-jump.
        Run(0.45);
        // The finish follows the assignment of the last position and not its landing, which is why
        // it can come while currentBuilded is below 4.
        Assert.Equal([0], finished);
        Assert.True(lastToFly.IsSpawned, "still in flight");
        Assert.True(Building.currentBuilded < 4);
        Run(2.0);
        // The last landing completes the count but must not announce the finish a second time.
        Assert.Equal([0], finished);
        Assert.Equal(4, Building.currentBuilded);
        Assert.Equal((4, 4), counts[^1]);

        // The gold sweep, then the finished mesh.
        Assert.True(Building.modelController!.fullMesh!.ActiveSelf);
        Assert.False(Building.modelController.outline!.ActiveSelf);
        Assert.False(Building.modelController.blocksParent!.ActiveSelf);
        Texture2D? gold = Templates.Textures.GetTextureWithID(Templates.Textures.IndexOf("gold")).Texture;
        // The sweep paints every position gold before the blocks are hidden, so the material still
        // shows that it ran.
        Assert.All(Building.modelController.buildingPoints, p => Assert.Same(gold, p.Renderer!.Material.GetTexture("_BaseMap")));
    }

    [Fact]
    public void A_truck_reaching_a_finished_building_keeps_its_blocks()
    {
        BuildHall(Box(2, 1, 1));
        Truck truck = LoadedTruck(2);
        Building.OnTruckEnter(truck);
        Run(2.5);
        // The first truck has to clear the dock before a second can be loaded for the building
        // that is now finished.
        Trucks.SellFullTruck();
        RunUntil(() => !Trucks.IsSelling);
        Truck second = LoadedTruck(3);
        Building.OnTruckEnter(second);
        Run(1.0);
        Assert.Equal(3, second.compressedObjects.Count);
        Assert.True(second.isFull);
        Assert.Equal([0], finished);
    }

    [Fact]
    public void A_restart_shows_exactly_the_saved_positions_and_a_block_in_flight_counts_as_placed()
    {
        BuildHall(Box(5, 2, 4));
        Truck truck = LoadedTruck(5, firstTexture: 1);
        Building.OnTruckEnter(truck);
        // All five are assigned; two have landed, so the last write holds two placed and three waiting.
        Run(0.5);
        // Parsed from the stored text, so it is a snapshot that later landings in the running
        // building do not change.
        WorkSpaceData stopped = StoredRecord();
        Assert.Equal(2, stopped.BuildingData.Count(e => e.isBuilding));
        Assert.Equal(5, stopped.BuildingData.Count(e => e.isWaiting));

        BuildingController restored = BuildSecondBuilding(stopped.BuildingData);
        Assert.Equal(5, restored.currentBuilded);
        // Init turns the three waiting entries into placed ones: two landed plus three in flight
        // make five. Their flying blocks are not part of the save, so they could never land after
        // a restart.
        Assert.Equal(5, stopped.BuildingData.Count(e => e.isBuilding));
        List<BuildingBlock> points = restored.modelController!.buildingPoints;
        Assert.Equal(5, points.Count(p => p.Renderer!.Enabled));
        Assert.All(points.Take(5), p => Assert.True(p.Renderer!.Enabled));
        // The textures loaded were 1 to 5, so the first position has 5.
        Assert.Same(Templates.Textures.GetTextureWithID(5).Texture, points[0].Renderer!.Material.GetTexture("_BaseMap"));

        // Once everything has landed, the saved building and a restarted one look the same, position by position.
        Run(2);
        BuildingController again = BuildSecondBuilding(StoredRecord().BuildingData);
        for (int i = 0; i < 40; i++)
        {
            BuildingBlock a = Building.modelController!.buildingPoints[i], b = again.modelController!.buildingPoints[i];
            Assert.Equal(a.Renderer!.Enabled, b.Renderer!.Enabled);
            Assert.Same(a.Renderer.Material.GetTexture("_BaseMap"), b.Renderer.Material.GetTexture("_BaseMap"));
        }
        Assert.Equal(Building.currentBuilded, again.currentBuilded);
        Assert.Equal(Building.lastLogStage, again.lastLogStage);
    }

    [Fact]
    public void A_save_from_before_the_model_grew_keeps_its_positions_and_gains_the_new_ones()
    {
        BuildHall(Box(3, 1, 1));
        var saved = new StoredCollection<BuildingBlockSaveData>();
        // Two entries stand for an old save; the model below has 5 × 2 × 1 = 10 positions.
        for (int i = 0; i < 2; i++) saved.Add(new BuildingBlockSaveData { isBuilding = true, isWaiting = true, textureID = 3 });
        BuildingController b;
        using (Host.DeferAwake())
            b = BuildingFactory.Build(new GameObject("Grown").Transform, Box(5, 2, 1, "Grown"), 0.5f, Templates.Textures,
                System.Numerics.Vector3.Zero, 0f, System.Numerics.Vector3.Zero, System.Numerics.Vector3.One, Tables.Halls[0].DeliveryPath);
        b.Init(saved, null);
        // Init appends the eight missing entries to the same collection, and the two old ones keep
        // their places at the front.
        Assert.Equal(10, saved.Count);
        Assert.Equal(2, b.currentBuilded);
        Assert.Equal([true, true, false], b.modelController!.buildingPoints.Take(3).Select(p => p.Renderer!.Enabled));
    }

    [Fact]
    public void A_finished_building_restarts_finished_with_its_full_mesh()
    {
        BuildHall(Box(3, 1, 1));
        var saved = new StoredCollection<BuildingBlockSaveData>();
        for (int i = 0; i < 3; i++) saved.Add(new BuildingBlockSaveData { isBuilding = true, isWaiting = true });
        // Marking this one entry is enough for the building to come back as finished, with its
        // full mesh and without a new sweep or unloading.
        saved[0].isBuilded = true;
        BuildingController restored = BuildSecondBuilding(saved);
        Assert.True(restored.isFull);
        Assert.Equal(3, restored.currentBuilded);
        Assert.True(restored.modelController!.fullMesh!.ActiveSelf);
        Assert.Equal((3, 3), counts[^1]);
    }

    /// <summary>
    /// Builds the current hall's model once more under another parent and starts it from the given
    /// entries. Init may change the collection passed in, so a caller can inspect it afterwards.
    /// </summary>
    BuildingController BuildSecondBuilding(StoredCollection<BuildingBlockSaveData> saved)
    {
        BuildingController b;
        using (Host.DeferAwake())
        {
            var parent = new GameObject("Second hall");
            b = BuildingFactory.Build(parent.Transform, Tables.Buildings[Building.ModelName], 0.5f, Templates.Textures,
                System.Numerics.Vector3.Zero, 0f, System.Numerics.Vector3.Zero, System.Numerics.Vector3.One, Tables.Halls[0].DeliveryPath);
        }
        b.Init(saved, null);
        return b;
    }
}
