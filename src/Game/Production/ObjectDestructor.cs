/*
 * Turns whole objects into loose scrap, with the shredding and the release of scrap running at
 * separate paces. OnTriggerEnter, or the box sweep in BackToWork, hands an object to Shred, which
 * builds a tween sequence and hooks it to the object's ShredJob. LoopDone adds to the debt in
 * toSpawnDestructObject and queues a template, and a coroutine pays that debt off through
 * ReleaseOne. Init must come first, since it makes the trigger and the scrap parent, but the
 * coroutine starts only with RestartWork or BackToWork. PauseWork keeps the debt and the running
 * sequences; KillAllProcess drops both and sends objects and scrap back to their pools.
 */
using System.Collections;
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Physics;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.Tweening;
using Crumbleworks.Game.Flow;

namespace Crumbleworks.Game.Production;

/// <summary>
/// The shredder: grabs each whole object that enters its box, shakes it apart in <see cref="DestructRatio"/>
/// steps and owes one scrap piece per step, which it releases every <see cref="spawnRate"/> real seconds.
/// A machine part.
/// </summary>
public class ObjectDestructor : Component, IMachineComponent, IObjectCreator, ITriggerHandler
{
    /// <summary>
    /// Fallback scrap, used when an object names no template of its own or the queue is empty.
    /// </summary>
    public PooledTemplate<DestructObject>? destructObjectTemplate;
    public ObjectDestructorModel[] destructorModels = [];
    public Vector3 spawnOffset;

    /// <summary>The range of the random sideways offset of released scrap.</summary>
    public Vector2 spawnXOffset;

    /// <summary>
    /// Besides placing the trigger, its Y and Z are the spot in the rollers to which Shred pulls an
    /// object.
    /// </summary>
    public Vector3 triggerOffset;
    public Vector3 triggerSize = Vector3.One;
    public int DestructRatio = 5;

    /// <summary>Real seconds between released pieces.</summary>
    public float spawnRate = 0.1f;

    /// <summary>Seconds to shred one object (the level's <c>DestructionWorkSpeed</c>).</summary>
    public float animationTime = 1f;
    public float mainAnimationTime = 1f;
    public int triggerMask = ProductionLayers.WholeObjectMask;

    /// <summary>Scrap pieces owed.</summary>
    public int toSpawnDestructObject;

    public ParticleSystem? upgradeParticle;

    /// <summary>
    /// Objects now in the rollers; Shred checks it so that an object is not started twice.
    /// </summary>
    public readonly List<WholeObject> objectsToGet = new();
    public List<DestructObject> destructObjects = new();
    public readonly List<Sequence> animateSequences = new();
    /// <summary>
    /// One template per owed piece, in the order owed: LoopDone adds to it and to the debt
    /// together, and ReleaseOne takes from both.
    /// </summary>
    public readonly Queue<PooledTemplate<DestructObject>> destructObjectsToNeedSpawn = new();

    public ObjectDestructorModel? currentModel;
    public bool isActiveDestruction;
    public Transform? destructionObjectParent;

    /// <summary>Draws the sideways offset of released scrap; tests seed it.</summary>
    public Random random = new();

    BoxCollider? trigger;
    WaitForSecondsRealtime? releaseWait;
    Routine? releaseLoop;
    Action<DestructObject>? removeDestructObject;
    readonly Collider[] overlapBuffer = new Collider[32];
    /// <summary>
    /// Last speed given to ChangeTimeWork, kept so that StartModel can apply it to freshly made
    /// model tweens.
    /// </summary>
    float workTime = 1f;

    /// <summary>Objects grabbed and pieces released over this shredder's life; for the production counts.</summary>
    public int ShreddedCount { get; private set; }
    public int ReleasedCount { get; private set; }

    public void Init()
    {
        releaseWait = new WaitForSecondsRealtime(spawnRate);
        // Kept in a field so OnDestroy can remove the same handler and can tell whether Init ran.
        removeDestructObject ??= RemoveDestructObject;
        GameEvents.OnDespawnDestructObject += removeDestructObject;
        var parent = new GameObject("destructionObjectParent");
        parent.Transform.SetParent(Transform, worldPositionStays: false);
        destructionObjectParent = parent.Transform;
        trigger = GetComponent<BoxCollider>() ?? GameObject.AddComponent<BoxCollider>();
        trigger.Center = triggerOffset;
        trigger.Size = triggerSize;
        trigger.IsTrigger = true;
        isActiveDestruction = true;
    }

    /// <summary>
    /// The event is shared by all shredders, so this also hears of pieces that are not its own;
    /// removing one that is not in the list does nothing.
    /// </summary>
    public void RemoveDestructObject(DestructObject piece) => destructObjects.Remove(piece);

    public void UpgradeToLevel(int upgradeLevel, float destructionWorkSpeed, bool isUpgradeAtInit)
    {
        if (currentModel is not null)
        {
            currentModel.KillTweens();
            currentModel.GameObject.SetActive(false);
        }
        if (destructorModels.Length > 0)
        {
            // Levels count from 1 and the last model serves the levels beyond the table: with
            // three models, level 7 gives index 2, and level 0 gives index 0.
            currentModel = destructorModels[Math.Clamp(upgradeLevel - 1, 0, destructorModels.Length - 1)];
            currentModel.GameObject.SetActive(true);
            // The sum is 10 / destructionWorkSpeed degrees per update, so 2 seconds gives 3.75 +
            // 1.25 = 5. The speed must not be zero.
            currentModel.addRange = currentModel.addRotationRange = 7.5f / destructionWorkSpeed + 2.5f / destructionWorkSpeed;
            currentModel.StartAnimation();
            if (!isUpgradeAtInit)
            {
                if (upgradeParticle is not null) upgradeParticle.Play();
                Transform model = currentModel.Transform;
                model.DOKill();
                model.LocalScale = new Vector3(1.1f);
                model.DOScale(1f, 0.25f);
            }
        }
        // Shred fixes its move times when it starts, so a new value changes the moves only of
        // objects grabbed afterwards.
        animationTime = mainAnimationTime = destructionWorkSpeed;
    }

    /// <summary>Plays every running shred and the model at <paramref name="workTime"/>.</summary>
    public void ChangeTimeWork(float workTime)
    {
        this.workTime = workTime;
        for (int i = 0; i < animateSequences.Count; i++) animateSequences[i].SetTimeScale(workTime);
        if (currentModel is not null) currentModel.SetSpeed(workTime);
    }

    public void RestartWork()
    {
        isActiveDestruction = true;
        StartRelease();
        StartModel();
    }

    public void KillAllProcess()
    {
        toSpawnDestructObject = 0;
        destructObjectsToNeedSpawn.Clear();
        isActiveDestruction = false;
        StopRelease();
        if (currentModel is not null) currentModel.KillTweens();
        // The loop over objectsToGet below does the clean-up itself, so nothing here relies on a
        // killed sequence reaching ShredDone.
        for (int i = animateSequences.Count - 1; i >= 0; i--) animateSequences[i].Kill();
        animateSequences.Clear();
        for (int i = objectsToGet.Count - 1; i >= 0; i--)
        {
            WholeObject item = objectsToGet[i];
            if (!item) continue;
            item.Transform.DOKill();
            if (item.ShredJob is { } job) job.Destructor = null;
            item.BackToPool();
        }
        objectsToGet.Clear();
        for (int i = destructObjects.Count - 1; i >= 0; i--)
        {
            // Returning a piece can lead to RemoveDestructObject and shorten the list mid-loop, so
            // the index is checked again.
            if (i >= destructObjects.Count) continue;
            DestructObject piece = destructObjects[i];
            if (piece && piece.IsSpawned) BackToPool(piece);
            else destructObjects.RemoveAt(i);
        }
    }

    public void BackToWork()
    {
        // Objects that entered during the pause were ignored by OnTriggerEnter, so they are looked
        // for here. Shred skips those still in the rollers.
        GrabObjectsInBox();
        isActiveDestruction = true;
        StartRelease();
        for (int i = 0; i < destructObjects.Count; i++)
        {
            Rigidbody? body = destructObjects[i].myRigidbody;
            if (body is not null) body.IsKinematic = false;
        }
        StartModel();
    }

    /// <summary>
    /// Objects already in the rollers carry on, so the debt can still grow during a pause; it is
    /// released after work resumes.
    /// </summary>
    public void PauseWork()
    {
        isActiveDestruction = false;
        StopRelease();
        if (currentModel is not null) currentModel.KillTweens();
    }

    /// <summary>
    /// Leaves destructObjects alone: the piece is taken out by RemoveDestructObject when the
    /// despawn event comes.
    /// </summary>
    public void BackToPool(InteractiveObject interactiveObject) => interactiveObject.ReturnToPool();

    public void OnTriggerEnter(Collider other)
    {
        if (!isActiveDestruction) return;
        if ((triggerMask & (1 << other.GameObject.Layer)) == 0) return;
        if (other.GetComponentInParent<WholeObject>() is { } item) Shred(item);
    }

    public void OnTriggerExit(Collider other) { }

    /// <summary>Starts shredding <paramref name="item"/>, unless it is already being shredded.</summary>
    public void Shred(WholeObject item)
    {
        if (!item.IsSpawned || objectsToGet.Contains(item)) return;
        objectsToGet.Add(item);
        ShreddedCount++;
        Transform t = item.Transform;
        // Must come before LocalPosition is read below, so that the grab point is worked out in
        // the shredder's own space.
        t.SetParent(Transform, worldPositionStays: true);
        if (item.myRigidbody is not null) item.myRigidbody.IsKinematic = true;
        // In the rollers it is only shaken for show: a solid body jerked about there would knock the
        // objects behind it off the belt.
        if (item.GetComponent<Collider>() is { } solid) solid.Enabled = false;
        // Time of one shake, after the 0.5 second pull-in: with animationTime 2 and DestructRatio
        // 5 it is 1.5 / 5 = 0.3. It needs animationTime above 0.5 and DestructRatio above zero.
        float moveLoopTime = (animationTime - 0.5f) / DestructRatio;

        // The job stays on the object and is reused the next time that object is shredded; only
        // its Destructor and Sequence are set anew.
        ShredJob job = item.ShredJob ??= new ShredJob(item);
        job.Destructor = this;
        Vector3 grab = new(t.LocalPosition.X, triggerOffset.Y, triggerOffset.Z);
        Vector3 down = new(0f, 0.2f, 0f);
        Sequence sequence = TweenEngine.Sequence().SetTarget(t);
        sequence.Append(t.DOLocalMove(grab, 0.5f));
        sequence.Append(t.DOLocalMove(grab - down, moveLoopTime).SetLoops(DestructRatio, LoopType.Yoyo)
            .OnStart(job.OnShakeStart).OnStepComplete(job.OnLoopDone));
        // The sink comes after the last piece is owed, so the object stays longer than
        // animationTime: with 2 seconds and 5 shakes, 0.5 + 1.5 + 1.7 = 3.7 seconds at normal
        // speed.
        sequence.Append(t.DOLocalMove(grab - new Vector3(0f, 1f, 0f), animationTime - moveLoopTime));
        sequence.OnComplete(job.OnDone);
        job.Sequence = sequence;
        animateSequences.Add(sequence);
    }

    internal void ShakeStarted(ShredJob job)
    {
        WholeObject item = job.Item;
        if (item.crashParticle is not null) item.crashParticle.Play();
        float moveLoopTime = (animationTime - 0.5f) / DestructRatio;
        item.Transform.DOShakeRotation(moveLoopTime * DestructRatio, new Vector3(15f), 10, 30f);
    }

    internal void LoopDone(ShredJob job)
    {
        WholeObject item = job.Item;
        // The template is noted now because the object may be back in its pool before this piece
        // is released.
        destructObjectsToNeedSpawn.Enqueue(item.destructObjectToSpawn ?? destructObjectTemplate!);
        item.Crash();
        PieceMoneyText.Show(item.OneDestructObjectCost, Transform.Position + Vector3.UnitY);
        toSpawnDestructObject += 1;
    }

    internal void ShredDone(ShredJob job)
    {
        job.Destructor = null;
        animateSequences.Remove(job.Sequence);
        WholeObject item = job.Item;
        objectsToGet.Remove(item);
        // Stops tweens still acting on the transform, such as the rotation shake, before the
        // object can be reused.
        item.Transform.DOKill();
        item.BackToPool();
    }

    /// <summary>Shreds the whole objects already lying in the grab box (after a pause).</summary>
    void GrabObjectsInBox()
    {
        // The query takes half extents, hence the 0.5. The buffer limits one sweep to 32
        // colliders.
        int n = Physics.OverlapBox(Transform.Position + triggerOffset, triggerSize * 0.5f, overlapBuffer, Quaternion.Identity, triggerMask);
        for (int i = 0; i < n; i++)
        {
            if (overlapBuffer[i].GetComponentInParent<WholeObject>() is { } item) Shred(item);
            // Clears the slot so the buffer does not hold on to the collider between sweeps.
            overlapBuffer[i] = null!;
        }
    }

    /// <summary>Releases one owed piece, if any; the release loop calls it every <see cref="spawnRate"/> real seconds.</summary>
    internal void ReleaseOne()
    {
        if (toSpawnDestructObject <= 0) return;
        toSpawnDestructObject--;
        // Normally the queue holds as many entries as are owed; the fallback covers a debt raised
        // through the public field alone.
        PooledTemplate<DestructObject>? template = destructObjectsToNeedSpawn.Count > 0 ? destructObjectsToNeedSpawn.Dequeue() : destructObjectTemplate;
        // The debt is already reduced, so a piece without a template is dropped, not retried.
        if (template is null) return;
        // Spreads evenly from X to Y: with a range of -0.2 to 0.2, a draw of 0.75 gives 0.1.
        float x = spawnXOffset.X + (float)random.NextDouble() * (spawnXOffset.Y - spawnXOffset.X);
        DestructObject piece = template.Spawn(Transform.Position + spawnOffset + new Vector3(x, 0f, 0f), Quaternion.Identity, destructionObjectParent);
        piece.objectCreator = this;
        destructObjects.Add(piece);
        ReleasedCount++;
    }

    void StartModel()
    {
        if (currentModel is null) return;
        currentModel.StartAnimation();
        currentModel.SetSpeed(workTime);
    }

    void StartRelease()
    {
        // Stopping first keeps a repeated start from running two loops, which would double the
        // release rate.
        StopRelease();
        if (GameObject.ActiveInHierarchy) releaseLoop = StartCoroutine(ReleaseLoop());
    }

    void StopRelease()
    {
        if (releaseLoop is not null) StopCoroutine(releaseLoop);
        releaseLoop = null;
    }

    IEnumerator ReleaseLoop()
    {
        // The wait is built once from spawnRate and reused, so changing spawnRate after Init does
        // not alter the pace.
        releaseWait ??= new WaitForSecondsRealtime(spawnRate);
        while (isActiveDestruction)
        {
            ReleaseOne();
            yield return releaseWait;
        }
    }

    protected override void OnDestroy()
    {
        if (removeDestructObject is not null) GameEvents.OnDespawnDestructObject -= removeDestructObject;
    }
}
