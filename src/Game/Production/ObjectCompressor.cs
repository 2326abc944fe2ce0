using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Physics;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.Tweening;
using Crumbleworks.Game.Flow;

namespace Crumbleworks.Game.Production;

/// <summary>
/// The block press: takes in scrap pieces and, for every <see cref="compressionRatio"/> of them, stamps once
/// and releases a textured block worth the level's income. A machine part.
/// </summary>
public class ObjectCompressor : Component, IMachineComponent, IObjectCreator, ITriggerHandler
{
    public const float HeadUpY = 1.9f;
    public const float HeadDownY = 1.2f;
    public static readonly Vector3 HeadRestPosition = new(0f, HeadUpY, 1.48f);

    public ObjectCompressorUI? UIController;
    public PooledTemplate<CompressedObject>? compressedObjectTemplate;
    public TextureHolder? textureHolder;

    /// <summary>A fixed texture index; −1 draws one at random.</summary>
    public int specialTextureID = -1;

    /// <summary>How many entries at the end of the texture table are never drawn.</summary>
    public int maxTextureOffset = 1;

    public Vector3 spawnOffset;
    public Vector3 triggerOffset;
    public Vector3 triggerSize = Vector3.One;
    public int triggerMask = ProductionLayers.DestructObjectMask;
    public int compressionRatio = 10;
    public Transform? movePresser;
    public ParticleSystem? onSpawnedBlock;

    /// <summary>Pieces taken in since the last stamp.</summary>
    public int currentCount;

    public float currentBlockCost;
    public bool isActive;

    /// <summary>The running press-down tween.</summary>
    public Tween scaleTweener;

    public float incomeMultiplier;
    public int financeMultiplayer = 1;
    public readonly List<CompressedObject> compressedObjects = new();

    BoxCollider? trigger;
    Action<CompressedObject>? removeCompressedObject;
    Action<float>? onIncomeMultiplier;
    Action<int>? onFinanceMultiplayer;
    Action? headDown, headUp;
    int pendingStamps;
    bool stamping;

    /// <summary>Pieces taken in and blocks released over this press's life; for the production counts.</summary>
    public int IntakeCount { get; private set; }
    public int BlockCount { get; private set; }

    /// <summary>Stamps counted but whose block is not out yet.</summary>
    public int StampsInFlight => pendingStamps + (stamping ? 1 : 0);

    public void Init()
    {
        removeCompressedObject ??= RemoveCompressedObject;
        onIncomeMultiplier ??= OnUpgradeIncomeMultiplier;
        onFinanceMultiplayer ??= OnFinanceMultiplayerChange;
        headDown ??= HeadDown;
        headUp ??= HeadUp;
        GameEvents.OnDespawnCompressedObject += removeCompressedObject;
        GameEvents.OnUpgradeIncomeMultiplier += onIncomeMultiplier;
        GameEvents.OnFinanceMultiplayerChange += onFinanceMultiplayer;
        trigger = GetComponent<BoxCollider>() ?? GameObject.AddComponent<BoxCollider>();
        trigger.Center = triggerOffset;
        trigger.Size = triggerSize;
        trigger.IsTrigger = true;
        isActive = true;
    }

    public void RemoveCompressedObject(CompressedObject block) => compressedObjects.Remove(block);

    public void OnUpgradeIncomeMultiplier(float multiplier)
    {
        incomeMultiplier = multiplier;
        SetIncomeText();
    }

    public void OnFinanceMultiplayerChange(int multiplayer)
    {
        financeMultiplayer = multiplayer;
        SetIncomeText();
    }

    public void UpgradeToLevel(float incomeAtLevel)
    {
        currentBlockCost = incomeAtLevel;
        SetIncomeText();
    }

    public void SetIncomeText() =>
        UIController?.UpgradeIncome(financeMultiplayer * (currentBlockCost + currentBlockCost * incomeMultiplier));

    /// <summary>The running press-down tween plays at <paramref name="workTime"/>.</summary>
    public void ChangeTimeWork(float workTime) => scaleTweener.SetTimeScale(workTime);

    public void RestartWork() => isActive = true;
    public void BackToWork() { }
    public void PauseWork() { }

    public void KillAllProcess()
    {
        isActive = false;
        pendingStamps = 0;
        stamping = false;
        if (movePresser is not null)
        {
            movePresser.DOKill();
            movePresser.LocalPosition = HeadRestPosition;
        }
        scaleTweener = default;
        currentCount = 0;
        for (int i = compressedObjects.Count - 1; i >= 0; i--)
        {
            if (i >= compressedObjects.Count) continue;
            CompressedObject block = compressedObjects[i];
            if (block && block.IsSpawned) BackToPool(block);
            else compressedObjects.RemoveAt(i);
        }
    }

    /// <summary>
    /// A block's despawn raises no event of its own (a truck raises one when it takes the block), so the
    /// press forgets a block it takes back here, wherever the return came from.
    /// </summary>
    public void BackToPool(InteractiveObject interactiveObject)
    {
        if (interactiveObject is CompressedObject block) compressedObjects.Remove(block);
        interactiveObject.ReturnToPool();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!isActive) return;
        if ((triggerMask & (1 << other.GameObject.Layer)) == 0) return;
        if (other.GetComponentInParent<DestructObject>() is not { IsSpawned: true } piece) return;
        piece.BackToPool();
        IntakeCount++;
        currentCount += 1;
        if (currentCount < compressionRatio) return;
        currentCount = 0;
        Stamp();
    }

    public void OnTriggerExit(Collider other) { }

    void Stamp()
    {
        // One head: a stamp due while the last is still moving waits its turn, so every stamp still gives its block.
        if (stamping)
        {
            pendingStamps++;
            return;
        }
        stamping = true;
        if (movePresser is null)
        {
            SpawnBlock();
            return;
        }
        scaleTweener = movePresser.DOLocalMoveY(HeadDownY, 0.25f).SetEase(Ease.InCirc).OnComplete(headDown);
    }

    void HeadDown()
    {
        scaleTweener = default;
        movePresser!.DOLocalMoveY(HeadUpY, 0.25f).SetDelay(0.25f).SetEase(Ease.InCirc).OnComplete(headUp);
    }

    void HeadUp() => SpawnBlock();

    void SpawnBlock()
    {
        stamping = false;
        if (onSpawnedBlock is not null) onSpawnedBlock.Play();
        if (compressedObjectTemplate is not null)
        {
            CompressedObject block = compressedObjectTemplate.Spawn(Transform.Position + spawnOffset, Quaternion.Identity, null);
            block.blockCost = currentBlockCost;
            block.objectCreator = this;
            if (textureHolder is not null && textureHolder.TotalTextureData.Count > 0)
            {
                TextureData data = specialTextureID == -1 ? textureHolder.GetRandomTexture(maxTextureOffset) : textureHolder.GetTextureWithID(specialTextureID);
                block.SetTexture(data.Texture, data.TextureID);
            }
            compressedObjects.Add(block);
        }
        BlockCount++;
        if (pendingStamps > 0)
        {
            pendingStamps--;
            Stamp();
        }
    }

    protected override void OnDestroy()
    {
        if (removeCompressedObject is not null) GameEvents.OnDespawnCompressedObject -= removeCompressedObject;
        if (onIncomeMultiplier is not null) GameEvents.OnUpgradeIncomeMultiplier -= onIncomeMultiplier;
        if (onFinanceMultiplayer is not null) GameEvents.OnFinanceMultiplayerChange -= onFinanceMultiplayer;
    }
}
