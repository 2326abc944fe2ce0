using System.Collections;
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Physics;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.Tweening;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Production;

namespace Crumbleworks.Game.Logistics;

/// <summary>
/// A hall's building under construction. Trucks leaving their points drive the delivery path; in the
/// trigger volume their blocks jump, last loaded first, into the first free positions. The building is
/// finished when every position has a block assigned; it then turns gold and shows its finished mesh.
/// Every position's state is saved.
/// </summary>
public sealed class BuildingController : Component, ITriggerHandler
{
    public const string BaseMapProperty = "_BaseMap";

    /// <summary>The texture index every position takes when the building is finished, unless the table names its gold.</summary>
    public const int DefaultFinishTextureId = 6;

    /// <summary>Unloads that find no free position before the building counts as finished anyway.</summary>
    public const int MaxExceptions = 10;

    public const float BlockSpacing = 0.105f;
    public const float FinishSweepSeconds = 1.5f;

    static readonly WaitForSeconds betweenBlocks = new(BlockSpacing);

    public TextureHolder? textureHolder;
    public Transform[] truckCamePath = [];
    public ModelController? modelController;
    public ParticleSystem? buildingFinishParticle;

    /// <summary>The texture of the finishing sweep: the table's gold entry.</summary>
    public int finishTextureID = DefaultFinishTextureId;

    /// <summary>A burst played where a block lands; moved there and fired, so nothing is spawned per block.</summary>
    public ParticleSystem? onObjectAtPosPoof;
    public int poofCount = 8;

    public StoredCollection<BuildingBlockSaveData> buildingData = new();
    public readonly List<Routine> sendBlockRoutine = new();
    public bool isFull;
    public int totalBlockCount;
    public int currentBuilded;
    public WorkSpaceManager? workSpaceManager;
    public BuildingLogStage lastLogStage = BuildingLogStage.None;
    public int exeptionCount;

    readonly Action<Truck> onTruckAtEnd;
    readonly List<Vector3> pathScratch = new();

    public BuildingController() => onTruckAtEnd = OnTruckPathEnd;

    public Engine.UI.Sprite? ModelIcon => modelController?.ModelIcon;
    public string ModelName => modelController?.ModelName ?? "";

    /// <summary>True once the finish was announced (the save's first entry says so).</summary>
    public bool IsFinished => isFull;

    public void Init(StoredCollection<BuildingBlockSaveData> buildingData, WorkSpaceManager? workSpace)
    {
        ArgumentNullException.ThrowIfNull(buildingData);
        totalBlockCount = modelController?.PointsCount ?? 0;
        this.buildingData = buildingData;
        workSpaceManager = workSpace;
        // A new building gets one entry per position; a save made before the model grew gets the missing ones.
        if (buildingData.Count < totalBlockCount)
        {
            var fresh = new List<BuildingBlockSaveData>(totalBlockCount - buildingData.Count);
            for (int i = buildingData.Count; i < totalBlockCount; i++) fresh.Add(new BuildingBlockSaveData());
            buildingData.AddRange(fresh, forceSave: true);
        }
        SetData();
        SentBuildedBlockCountChange();
    }

    void SetData()
    {
        currentBuilded = 0;
        isFull = false;
        if (modelController is null) return;
        if (buildingData.Count > 0 && buildingData[0].isBuilded)
        {
            isFull = true;
            currentBuilded = totalBlockCount;
            modelController.SetBuilded();
            return;
        }
        modelController.SetNotBuilded();
        List<BuildingBlock> points = modelController.buildingPoints;
        for (int i = 0; i < points.Count; i++)
        {
            BuildingBlock block = points[i];
            BuildingBlockSaveData? entry = buildingData[i];
            block.BuildingBlockSaveData = entry;
            if (entry.isBuilding || entry.isWaiting)
            {
                currentBuilded++;
                ShowTexture(block, entry.textureID);
                if (block.Renderer is not null) block.Renderer.Enabled = true;
                // A block that was in flight when the game stopped counts as placed.
                entry.isBuilding = true;
            }
            else if (block.Renderer is not null)
            {
                block.Renderer.Enabled = false;
            }
        }
        lastLogStage = StageOf(currentBuilded, totalBlockCount);
    }

    public void SentBuildedBlockCountChange() => GameEvents.SendBuildedBlockCountChange(totalBlockCount, currentBuilded);

    public Texture2D? GetTextureWithID(int id) =>
        textureHolder is { TotalTextureData.Count: > 0 } t ? t.GetTextureWithID(id).Texture : null;

    void ShowTexture(BuildingBlock block, int textureId)
    {
        if (block.Renderer is null) return;
        block.Renderer.Material.SetTexture(BaseMapProperty, GetTextureWithID(textureId));
    }

    /// <summary>Sends a truck along the delivery path; it is despawned, with what is left on it, at the end.</summary>
    public void TrySendTruckToBuilding(Truck truck)
    {
        ArgumentNullException.ThrowIfNull(truck);
        pathScratch.Clear();
        pathScratch.Add(truck.Transform.Position);
        for (int i = 0; i < truckCamePath.Length; i++) pathScratch.Add(truckCamePath[i].Position);
        truck.OnTruckPathComplete -= onTruckAtEnd;
        truck.OnTruckPathComplete += onTruckAtEnd;
        truck.RideToPoint(pathScratch);
    }

    void OnTruckPathEnd(Truck truck)
    {
        truck.OnTruckPathComplete -= onTruckAtEnd;
        truck.Despawn();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other is null) return;
        Truck? truck = other.GetComponentInParent<Truck>();
        if (truck is not null) OnTruckEnter(truck);
    }

    public void OnTriggerExit(Collider other) { }

    /// <summary>A truck reached the unloading volume: it takes no more blocks, and unless the building is finished it unloads.</summary>
    public void OnTruckEnter(Truck truck)
    {
        ArgumentNullException.ThrowIfNull(truck);
        truck.SetCannotDetectBlocks();
        if (isFull) return;
        for (int i = sendBlockRoutine.Count - 1; i >= 0; i--)
            if (!sendBlockRoutine[i].IsRunning) sendBlockRoutine.RemoveAt(i);
        Routine? r = StartCoroutine(Unload(truck));
        if (r is { IsRunning: true }) sendBlockRoutine.Add(r);
    }

    IEnumerator Unload(Truck truck)
    {
        var cargo = new List<CompressedObject>(truck.compressedObjects);
        cargo.Reverse();
        for (int i = 0; i < cargo.Count; i++)
        {
            CompressedObject block = cargo[i];
            // A block that went back to the pool meanwhile (its truck reached the end of its path) is skipped.
            if (!block.IsSpawned || !truck.compressedObjects.Remove(block)) continue;
            int index = FirstFreePosition();
            if (index < 0)
            {
                // The block was never assigned: it rides away with the truck.
                truck.compressedObjects.Add(block);
                exeptionCount++;
                if (exeptionCount > MaxExceptions) FinishBuilding();
                yield break;
            }
            buildingData[index].isWaiting = true;
            FlyToPosition(block, index);
            yield return betweenBlocks;
        }
        CheckFinish();
    }

    int FirstFreePosition()
    {
        for (int i = 0; i < totalBlockCount; i++)
        {
            BuildingBlockSaveData e = buildingData[i];
            if (!e.isBuilding && !e.isWaiting) return i;
        }
        return -1;
    }

    void FlyToPosition(CompressedObject block, int index)
    {
        BuildingBlock position = modelController!.buildingPoints[index];
        Transform t = block.Transform;
        Transform point = position.point ?? Transform;
        t.DOKill();
        if (block.myRigidbody is not null) block.myRigidbody.IsKinematic = true;
        t.SetParent(Transform, worldPositionStays: true);
        float scale = point.LocalScale.X * modelController.Transform.LocalScale.X;
        t.DORotateQuaternion(point.Rotation, 0.245f);
        t.DOScale(scale, 0.245f);
        t.DOJump(point.Position, 2f, 1, 0.35f).OnComplete(() => OnBlockMoveComplete(block, index));
    }

    void OnBlockMoveComplete(CompressedObject block, int index)
    {
        // Blocks still in flight at the finish land after the count was made whole.
        currentBuilded = Math.Min(currentBuilded + 1, totalBlockCount);
        SentBuildedBlockCountChange();

        BuildingBlockSaveData entry = buildingData[index];
        BuildingBlock position = modelController!.buildingPoints[index];
        entry.isWaiting = true;
        if (position.Renderer is not null) position.Renderer.Material.SetTexture(BaseMapProperty, block.Texture);
        entry.textureID = block.TextureID;
        entry.isBuilding = true;
        if (position.Renderer is not null) position.Renderer.Enabled = true;

        Vector3 at = position.point?.Position ?? block.Transform.Position;
        if (onObjectAtPosPoof is not null)
        {
            onObjectAtPosPoof.Transform.Position = at;
            onObjectAtPosPoof.Emit(poofCount);
        }
        SLS.Save();
        GameC.Haptic();

        block.Transform.DOKill();
        block.Transform.LocalScale = Vector3.One;
        block.BackToPool();

        CheckFinish();
        LogProgress();
    }

    void LogProgress()
    {
        BuildingLogStage stage = StageOf(currentBuilded, totalBlockCount);
        if (stage == lastLogStage) return;
        lastLogStage = stage;
        AnalyticsHelper.SendBuildingProgression(ModelName, stage);
    }

    /// <summary>The stage strictly inside a quarter band; the exact quarters, none and all built are <see cref="BuildingLogStage.None"/>.</summary>
    public static BuildingLogStage StageOf(int built, int total)
    {
        if (total <= 0) return BuildingLogStage.None;
        float x = (float)built / total;
        if (x > 0.25f && x < 0.5f) return BuildingLogStage.Quarter;
        if (x > 0.5f && x < 0.75f) return BuildingLogStage.Half;
        if (x > 0.75f && x < 1f) return BuildingLogStage.QuarterToOneHundred;
        return BuildingLogStage.None;
    }

    /// <summary>Finished once every position has a block assigned, even one still in flight.</summary>
    void CheckFinish()
    {
        if (isFull || totalBlockCount == 0) return;
        for (int i = 0; i < totalBlockCount; i++)
            if (!buildingData[i].isWaiting) return;
        FinishBuilding();
    }

    void FinishBuilding()
    {
        if (isFull) return;
        isFull = true;
        if (buildingData.Count > 0) buildingData[0].isBuilded = true;
        buildingFinishParticle?.Play();
        workSpaceManager?.SendBuildingFinish();
        for (int i = 0; i < sendBlockRoutine.Count; i++) StopCoroutine(sendBlockRoutine[i]);
        sendBlockRoutine.Clear();
        SLS.Save();
        StartCoroutine(GoldSweep());
    }

    IEnumerator GoldSweep()
    {
        if (modelController is not null && totalBlockCount > 0)
        {
            Texture2D? gold = GetTextureWithID(finishTextureID);
            var step = new WaitForSeconds(FinishSweepSeconds / totalBlockCount);
            List<BuildingBlock> points = modelController.buildingPoints;
            for (int i = 0; i < points.Count; i++)
            {
                MeshRenderer? r = points[i].Renderer;
                r?.Material.SetTexture(BaseMapProperty, gold);
                yield return step;
            }
        }
        currentBuilded = totalBlockCount;
        modelController?.SetBuilded();
    }
}
