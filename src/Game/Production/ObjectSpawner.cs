using System.Collections;
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Game.Flow;

namespace Crumbleworks.Game.Production;

/// <summary>Drops whole objects at a fixed interval onto the machine's first belt. A machine part.</summary>
public class ObjectSpawner : Component, IMachineComponent, IObjectCreator
{
    public PooledTemplate<WholeObject>[] wholeObjectTemplate = [];
    public Vector3 spawnOffset;
    public bool spawnActive = true;

    /// <summary>Seconds between spawns now (the level's interval over the work speed).</summary>
    public float spawnSpeed = 1f;

    /// <summary>The level's interval.</summary>
    public float mainSpawnSpeed = 1f;

    /// <summary>How many of the first templates may be chosen.</summary>
    public int canGetRandomItem = 1;

    /// <summary>The per-piece value handed to each whole object.</summary>
    public float IncomeAtLevel;

    public List<WholeObject> wholeObjects = new();
    public Transform? wholeObjectParent;

    /// <summary>Draws the kind of each object; tests seed it.</summary>
    public Random random = new();

    Routine? spawnLoop;
    float waitingTime;
    Action<WholeObject>? removeWholeObject;

    /// <summary>Objects spawned over this spawner's life; for the production counts.</summary>
    public int SpawnedCount { get; private set; }

    /// <summary>Objects taken back: shredded ones, and any swept up after falling off the line.</summary>
    public int ReturnedCount { get; private set; }

    public void Init()
    {
        removeWholeObject ??= RemoveWholeObject;
        GameEvents.OnDespawnWholeObject += removeWholeObject;
        wholeObjects = new List<WholeObject>();
        var parent = new GameObject("wholeObjectParent");
        parent.Transform.SetParent(Transform, worldPositionStays: false);
        wholeObjectParent = parent.Transform;
    }

    public void RemoveWholeObject(WholeObject wholeObject) => wholeObjects.Remove(wholeObject);

    public void RestartWork()
    {
        spawnActive = true;
        StartLoop();
    }

    public void BackToWork() => RestartWork();

    public void KillAllProcess()
    {
        spawnActive = false;
        StopLoop();
        // Each return raises the despawn event, which takes the object out of this list.
        for (int i = wholeObjects.Count - 1; i >= 0; i--)
        {
            if (i >= wholeObjects.Count) continue;
            WholeObject item = wholeObjects[i];
            if (item && item.IsSpawned) BackToPool(item);
            else wholeObjects.RemoveAt(i);
        }
    }

    public void PauseWork()
    {
        spawnActive = false;
        StopLoop();
    }

    public void BackToPool(InteractiveObject interactiveObject)
    {
        if (interactiveObject is not WholeObject { IsSpawned: true } whole) return;
        ReturnedCount++;
        whole.ReturnToPool();
    }

    /// <summary>One frame of the loop: count the time and spawn when the interval has passed.</summary>
    internal void Tick(float deltaTime)
    {
        waitingTime += deltaTime;
        if (waitingTime <= spawnSpeed) return;
        waitingTime = 0f;
        SpawnOne();
    }

    internal WholeObject? SpawnOne()
    {
        if (wholeObjectTemplate.Length == 0) return null;
        int kinds = Math.Clamp(canGetRandomItem, 1, wholeObjectTemplate.Length);
        PooledTemplate<WholeObject> template = wholeObjectTemplate[random.Next(kinds)];
        WholeObject item = template.Spawn(Transform.Position + spawnOffset, Quaternion.Identity, wholeObjectParent);
        item.objectCreator = this;
        item.OneDestructObjectCost = IncomeAtLevel;
        wholeObjects.Add(item);
        SpawnedCount++;
        return item;
    }

    void StartLoop()
    {
        StopLoop();
        if (GameObject.ActiveInHierarchy) spawnLoop = StartCoroutine(SpawnLoop());
    }

    void StopLoop()
    {
        if (spawnLoop is not null) StopCoroutine(spawnLoop);
        spawnLoop = null;
    }

    IEnumerator SpawnLoop()
    {
        waitingTime = 0f;
        while (spawnActive)
        {
            Tick(Time.DeltaTime);
            yield return null;
        }
    }

    protected override void OnDestroy()
    {
        if (removeWholeObject is not null) GameEvents.OnDespawnWholeObject -= removeWholeObject;
    }
}
