/*
 * Follows whole objects through the shredder of a one-machine hall: grabbed, broken step by step,
 * turned into owed scrap pieces and returned to their pool. OneQuietMachine must run first, as it
 * holds the spawner and sets the fields the tests share. InTheBox then places an object, which is
 * grabbed by physics contact, by a direct Shred call or on resume. Run moves the clock on so that
 * shaking, release and delayed returns can happen.
 */
using System.Numerics;
using Crumbleworks.Engine.Physics;
using Crumbleworks.Game.Production;

namespace Crumbleworks.Game.Tests.Production;

public class ShreddingTests : ProductionFixture
{
    Machine machine = null!;
    ObjectDestructor shredder = null!;

    /// <summary>One running machine whose spawner is held, so only the objects a test drops reach the shredder.</summary>
    void OneQuietMachine()
    {
        BuildAndInit(null, 1);
        machine = Controller.machines[0];
        machine.objectSpawner!.PauseWork();
        shredder = machine.objectDestructor!;
    }

    /// <summary>A whole object placed in the shredder's grab box, held still as a frozen belt would hold it.</summary>
    WholeObject InTheBox(float x = 0f)
    {
        // Asking for one object directly still works while the spawner is paused.
        WholeObject item = machine.objectSpawner!.SpawnOne()!;
        item.myRigidbody!.IsKinematic = true;
        // The x shift lets a second object lie beside the first within the same box.
        item.Transform.Position = shredder.Transform.Position + shredder.triggerOffset + new Vector3(x, 0f, 0f);
        return item;
    }

    [Fact]
    public void A_whole_object_touching_the_shredder_twice_is_shredded_once()
    {
        OneQuietMachine();
        WholeObject item = InTheBox();
        // Freed so that the physics step itself reports the contact, rather than a call from the
        // test.
        item.myRigidbody!.IsKinematic = false;
        Run(0.2);
        // The count goes up at the grab, not at the end: the object is still in objectsToGet.
        Assert.Equal(1, shredder.ShreddedCount);
        Assert.Contains(item, shredder.objectsToGet);

        // Touching again, as a body bouncing out of the box and back in would.
        Collider collider = item.GetComponent<Collider>()!;
        // Tries both ways in, the trigger and the direct call, since each must ignore an object
        // already held.
        shredder.OnTriggerEnter(collider);
        shredder.Shred(item);
        Assert.Equal(1, shredder.ShreddedCount);
        Assert.Single(shredder.objectsToGet);
        Assert.Single(shredder.animateSequences);

        Run(shredder.animationTime * 2 + 1.5);
        Assert.Equal(shredder.DestructRatio, shredder.ReleasedCount);
        Assert.Equal(0, shredder.toSpawnDestructObject);
        Assert.Empty(shredder.objectsToGet);
        Assert.Empty(shredder.animateSequences);
        Assert.False(item.IsSpawned);
        Assert.DoesNotContain(item, machine.objectSpawner!.wholeObjects);
    }

    [Fact]
    public void Each_shake_step_breaks_the_object_a_step_further_and_owes_a_piece_of_its_own_scrap()
    {
        OneQuietMachine();
        shredder.PauseWork();      // hold the release, so the owed pieces can be counted
        // Set after the pause, so shredding goes on while the release stays held.
        shredder.isActiveDestruction = true;
        WholeObject item = InTheBox();
        shredder.Shred(item);
        var seen = new List<int>();
        // Steps one frame at a time so no value of crashIndex is missed; the limit of 600 frames
        // ends the loop if the object never goes back.
        for (int i = 0; i < 600 && item.IsSpawned; i++)
        {
            Run(1.0 / 60.0);
            if (seen.Count == 0 || seen[^1] != item.crashIndex) seen.Add(item.crashIndex);
        }
        Assert.False(item.IsSpawned);
        // For a ratio of 5 this is 0, 1, 2, 3, 4, 5, 0. The last 0 is the reset on return,
        // recorded because the loop body reads the index before IsSpawned is tested again.
        Assert.Equal(Enumerable.Range(0, shredder.DestructRatio + 1).Append(0), seen);
        Assert.Equal(shredder.DestructRatio, shredder.toSpawnDestructObject);
        Assert.Equal(shredder.DestructRatio, shredder.destructObjectsToNeedSpawn.Count);
        Assert.All(shredder.destructObjectsToNeedSpawn, t => Assert.Same(item.destructObjectToSpawn, t));
        Assert.Equal(0, item.crashIndex);                                  // reset for its next life
        Assert.True(item.modelCrashVariants[0].ActiveSelf);
        Assert.All(item.modelCrashVariants.Skip(1), v => Assert.False(v.ActiveSelf));
    }

    [Fact]
    public void A_paused_shredder_keeps_its_objects_and_owed_pieces_and_on_resume_releases_them_and_grabs_what_lies_in_its_box()
    {
        OneQuietMachine();
        WholeObject first = InTheBox();
        shredder.Shred(first);
        Run(0.9);
        shredder.PauseWork();
        int released = shredder.ReleasedCount;
        Assert.Contains(first, shredder.objectsToGet);                     // kept while paused

        WholeObject second = InTheBox(0.2f);                               // lands while paused: not grabbed
        Run(shredder.animationTime * 2 + 0.5);
        Assert.DoesNotContain(second, shredder.objectsToGet);
        Assert.Equal(released, shredder.ReleasedCount);
        // Each piece of the first object is now either released or owed: with a ratio of 5 and 2
        // released before the pause, 3 are owed.
        Assert.Equal(shredder.DestructRatio - released, shredder.toSpawnDestructObject);

        shredder.BackToWork();
        // No frame has run since the resume, so the grab happens within BackToWork itself.
        Assert.Contains(second, shredder.objectsToGet);
        Run(shredder.animationTime * 2 + 1.5);
        Assert.Equal(2 * shredder.DestructRatio, shredder.ReleasedCount);
        Assert.Equal(0, shredder.toSpawnDestructObject);
    }

    [Fact]
    public void Stopping_the_shredder_returns_everything_it_holds_and_forgets_what_it_owed()
    {
        OneQuietMachine();
        WholeObject item = InTheBox();
        shredder.Shred(item);
        // Long enough for some pieces to be out, so the stop has scrap in the world to return as
        // well.
        Run(1.2);
        Assert.NotEmpty(shredder.destructObjects);
        shredder.KillAllProcess();
        Assert.False(item.IsSpawned);
        Assert.Empty(shredder.objectsToGet);
        Assert.Empty(shredder.animateSequences);
        Assert.Empty(shredder.destructObjects);
        Assert.Empty(shredder.destructObjectsToNeedSpawn);
        Assert.Equal(0, shredder.toSpawnDestructObject);
        Assert.Equal(0, Templates.ScrapCounts().Active);
        Run(2);
        Assert.Equal(0, Templates.ScrapCounts().Active);                   // nothing comes out after the stop
    }

    [Fact]
    public void The_kill_zone_returns_a_body_a_second_after_it_enters_unless_it_was_returned_and_used_again_meanwhile()
    {
        OneQuietMachine();
        WholeObject item = machine.objectSpawner!.SpawnOne()!;
        item.BackToPool(1f);
        Run(0.5);
        Assert.True(item.IsSpawned);
        // Returned half a second early, which leaves the first delayed return still pending when
        // the body is handed out again.
        machine.objectSpawner.BackToPool(item);
        WholeObject again = machine.objectSpawner.SpawnOne()!;
        Assert.Same(item, again);                                          // the pool hands the same body out again
        // Runs past the moment at which the first delayed return falls due.
        Run(1.0);
        Assert.True(again.IsSpawned);                                      // the old return was for its earlier life
        // A delayed return asked for in the present life must still work.
        again.BackToPool(0.5f);
        Run(0.6);
        Assert.False(again.IsSpawned);
    }
}
