/*
 * Drives the compressor of a one-machine hall by hand and checks its counting, stamping, stopping,
 * block textures and price label. Tests that need a hall call OneQuietMachine first; it pauses the
 * spawner, so the pieces a test hands over are the press's input. Feed calls the intake trigger
 * directly and Run steps the manual clock. The piece count changes during Feed, but a block
 * appears only after enough time has run, so the order of feeding, running and asserting matters.
 */
using System.Numerics;
using Crumbleworks.Engine.Physics;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Production;

namespace Crumbleworks.Game.Tests.Production;

public class PressTests : ProductionFixture
{
    Machine machine = null!;
    ObjectCompressor press = null!;

    /// <summary>
    /// Sets machine and press, which are null until then, so it must come before Feed or any use of
    /// either field.
    /// </summary>
    void OneQuietMachine()
    {
        BuildAndInit(null, 1);
        machine = Controller.machines[0];
        machine.objectSpawner!.PauseWork();
        press = machine.objectCompressor!;
    }

    /// <summary>Scrap pieces dropped into the press's intake, as the belt would bring them.</summary>
    void Feed(int pieces)
    {
        for (int i = 0; i < pieces; i++)
        {
            // Spawned far to the side of the small hall, so the direct trigger call below delivers
            // the piece, not a physics contact.
            DestructObject piece = Templates.FallbackScrap.Spawn(new Vector3(50f + i, 20f, 0f), Quaternion.Identity, null);
            piece.objectCreator = machine.objectDestructor;
            piece.myRigidbody!.IsKinematic = true;
            press.OnTriggerEnter(piece.GetComponent<Collider>()!);
            Assert.False(piece.IsSpawned);                       // taken in at once
        }
    }

    [Fact]
    public void The_press_stamps_once_per_ten_pieces_and_keeps_the_remainder()
    {
        OneQuietMachine();
        Feed(9);
        Run(1);
        Assert.Equal(0, press.BlockCount);
        Assert.Equal(9, press.currentCount);
        // 9 + 14 = 23 pieces make two full tens and leave 3. The remainder is already right before
        // any frame runs, while the two blocks need the time that follows.
        Feed(14);
        Assert.Equal(3, press.currentCount);
        Run(2);
        Assert.Equal(2, press.BlockCount);
        Assert.Equal(3, press.currentCount);
        Assert.Equal(ObjectCompressor.HeadUpY, press.movePresser!.LocalPosition.Y, 3);
        Assert.All(press.compressedObjects, b => Assert.Equal(Level(1).IncomeAtLevel, b.blockCost));
    }

    [Fact]
    public void A_stamp_moves_the_head_down_and_back_before_the_block_comes_out()
    {
        OneQuietMachine();
        Feed(10);
        // 15 frames, which lands in the middle of the stamp: the head is well down and no block
        // exists yet.
        Run(0.25);
        Assert.True(press.movePresser!.LocalPosition.Y < ObjectCompressor.HeadUpY - 0.5f, $"head at {press.movePresser.LocalPosition.Y}");
        Assert.Equal(0, press.BlockCount);
        Run(0.7);
        Assert.Equal(1, press.BlockCount);
        CompressedObject block = Assert.Single(press.compressedObjects);
        // The tolerance leaves room for the block to have moved in the frames between its
        // appearance and this check.
        Assert.Equal(press.Transform.Position + press.spawnOffset, block.Transform.Position, new Vector3Tolerance(0.6f));
        Assert.NotNull(block.Texture);
        // Both ends are inclusive, so the last maxTextureOffset entries stay out of reach here:
        // with 10 entries and an offset of 2 the highest index is 7.
        Assert.InRange(block.TextureID, 0, press.textureHolder!.TotalTextureData.Count - press.maxTextureOffset - 1);
        Assert.Same(block.Texture, block.renderer!.Material.GetTexture("_BaseMap"));
    }

    [Fact]
    public void Ten_pieces_arriving_while_the_head_still_moves_still_give_their_own_block()
    {
        OneQuietMachine();
        // Both tens arrive before a frame has run, so the second stamp falls due while the first
        // is still pending and must not be lost.
        Feed(20);
        Run(2);
        Assert.Equal(2, press.BlockCount);
        Assert.Equal(0, press.StampsInFlight);
    }

    [Fact]
    public void Stopping_resets_the_count_returns_the_blocks_and_parks_the_head()
    {
        OneQuietMachine();
        // One block and 7 pieces left over, so the stop has both a block and a count to clear.
        Feed(17);
        Run(1);
        Assert.Single(press.compressedObjects);
        press.KillAllProcess();
        Assert.Equal(0, press.currentCount);
        Assert.Empty(press.compressedObjects);
        Assert.Equal(0, Templates.BlockCounts().Active);
        Assert.Equal(ObjectCompressor.HeadRestPosition, press.movePresser!.LocalPosition);

        // The intake is off until the machine restarts the press.
        DestructObject late = Templates.FallbackScrap.Spawn(new Vector3(60f, 20f, 0f), Quaternion.Identity, null);
        // Feed can't be used here, because it asserts that the piece is taken in.
        late.objectCreator = machine.objectDestructor;
        press.OnTriggerEnter(late.GetComponent<Collider>()!);
        Assert.True(late.IsSpawned);
        Assert.Equal(0, press.currentCount);
        press.RestartWork();
        Feed(10);
        Run(1);
        // BlockCount is a running total that survives the stop: one block before it and one after.
        Assert.Equal(2, press.BlockCount);
    }

    [Fact]
    public void A_block_taken_by_a_truck_leaves_the_press_list_and_one_returned_by_the_kill_zone_does_too()
    {
        OneQuietMachine();
        Feed(20);
        Run(2);
        Assert.Equal(2, press.compressedObjects.Count);
        CompressedObject taken = press.compressedObjects[0];
        // The event only takes the block off the list; it stays spawned, whereas BackToPool below
        // does both.
        GameEvents.DespawnCompressedObject(taken);
        Assert.DoesNotContain(taken, press.compressedObjects);
        Assert.True(taken.IsSpawned);

        // The first block has left the list, so index 0 is now the second one.
        CompressedObject killed = press.compressedObjects[0];
        killed.BackToPool();
        Assert.Empty(press.compressedObjects);
        Assert.False(killed.IsSpawned);
    }

    [Theory]
    [InlineData(99, "last")]
    [InlineData(0, "first")]
    public void A_fixed_texture_index_is_clamped_to_the_table(int id, string which)
    {
        OneQuietMachine();
        // Set before feeding, so the stamp already uses it; 99 is meant to lie past the end of the
        // table.
        press.specialTextureID = id;
        Feed(10);
        Run(1);
        CompressedObject block = Assert.Single(press.compressedObjects);
        int expected = which == "last" ? press.textureHolder!.TotalTextureData.Count - 1 : 0;
        Assert.Equal(expected, block.TextureID);
    }

    [Theory]
    [InlineData(2.5f, "2.5")]
    [InlineData(3f, "3")]
    [InlineData(2.25f, "2.2")]     // a tie: to even
    [InlineData(2.75f, "2.8")]
    [InlineData(1180f, "1180")]
    public void The_price_label_shows_one_decimal_at_most(float value, string text)
    {
        var ui = new Crumbleworks.Engine.GameObject("Label").AddComponent<ObjectCompressorUI>();
        ui.UpgradeIncome(value);
        Assert.Equal(text, ui.Text);
    }

    [Fact]
    public void The_price_label_follows_the_income_bonus_and_the_coin_multiplier()
    {
        OneQuietMachine();
        press.UpgradeToLevel(4f);
        Assert.Equal("4", press.UIController!.Text);
        // 4 * (1 + 0.25) = 5, and the coin multiplier of 2 then gives 10. Setting both back must
        // give 4 again, which shows that the base income is kept apart from the bonuses.
        GameEvents.SendUpgradeIncomeMultiplier(0.25f);
        Assert.Equal("5", press.UIController.Text);
        GameEvents.SendFinanceMultiplayerChange(2);
        Assert.Equal("10", press.UIController.Text);
        GameEvents.SendFinanceMultiplayerChange(1);
        GameEvents.SendUpgradeIncomeMultiplier(0f);
        Assert.Equal("4", press.UIController.Text);
    }

    sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within tolerance count as equal, so they must share a hash code; a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
