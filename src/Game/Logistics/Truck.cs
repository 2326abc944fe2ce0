using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Paths;
using Crumbleworks.Engine.Physics;
using Crumbleworks.Engine.Pooling;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.Tweening;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Production;

namespace Crumbleworks.Game.Logistics;

/// <summary>
/// A pooled truck. It drives along bezier paths, waits at a loading point, stacks the blocks that ride
/// into its trigger in a grid on its trailer and adds each block's value to its money. Its controller
/// sells it and sends it to the building.
/// </summary>
public class Truck : Component, ITriggerHandler, IPoolable
{
    /// <summary>Height of one stacked layer; a block is 0.8 high, with a little air between layers.</summary>
    public const float LayerHeight = 0.816f;

    /// <summary>The truck stops following a path this close to its last point, then settles onto it.</summary>
    public const float ArriveDistance = 1f;

    public float rideSpeed = 8f;
    public Transform? body;
    public Transform? trailer;
    public Transform[] wheels = [];
    public int maxItemsCount = 54;
    public ParticleSystem? fullTextParticle;
    public float blockScale = 1f;
    public int vibratio = 10;
    public int randomness = 50;
    public int duration = 1;
    public int maxBlockAtWidth = 3;
    public int maxBlockAtHeight = 3;
    public Transform? starGenBlock;
    public readonly List<CompressedObject> compressedObjects = new();
    public int blockUpCount, blockAtWidth, blockAtHeight;
    public TrucksController? trucksController;

    /// <summary>Raised at the end of every path.</summary>
    public event Action<Truck>? OnTruckPathComplete;

    /// <summary>Raised once a loading truck is full.</summary>
    public event Action<Truck>? OnTruckFulled;

    public bool isFull;
    public bool isCanGetItem;
    public int truckMoneyHas;
    public Vector3 bodyStartPosition;
    public bool isNeedMove;

    BezierPath? path;
    float distanceTravelled;
    float movedDistance;
    bool fullAnnounced;
    Quaternion[] wheelStartRotations = [];
    Quaternion trailerStartRotation = Quaternion.Identity;

    public BezierPath? CurrentPath => path;

    protected override void Awake()
    {
        if (body is not null) bodyStartPosition = body.LocalPosition;
        if (trailer is not null) trailerStartRotation = trailer.LocalRotation;
        wheelStartRotations = new Quaternion[wheels.Length];
        for (int i = 0; i < wheels.Length; i++) wheelStartRotations[i] = wheels[i].LocalRotation;
    }

    public virtual void Init(TrucksController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        trucksController = controller;
    }

    public void OnTriggerEnter(Collider other) => TryGetBlock(other);

    public void OnTriggerExit(Collider other) { }

    /// <summary>A body entered the truck's trigger: a block is taken unless the truck is full.</summary>
    public virtual void TryGetBlock(Collider other)
    {
        if (isFull || other is null) return;
        CompressedObject? block = other.GetComponentInParent<CompressedObject>();
        if (block is null || !block.IsSpawned) return;
        // A block already stacked on a truck or flying to the building is held kinematic; trucks passing
        // one another must not take each other's cargo.
        if (block.myRigidbody is { IsKinematic: true }) return;
        AddCompressedObject(block);
    }

    public virtual void SetTruckMoney(int value) => truckMoneyHas += value;

    public virtual void SetCanGetItems() => isCanGetItem = true;

    public void SetCanNotGetItems() => isCanGetItem = false;

    /// <summary>Takes no more blocks.</summary>
    public void SetCannotDetectBlocks() => isFull = true;

    public int GetMoney() => truckMoneyHas;

    /// <summary>Stacks the block in the next cell of the trailer's grid; its value counts once it has landed.</summary>
    public void AddCompressedObject(CompressedObject block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (compressedObjects.Contains(block)) return;
        // The truck is full with its maxItemsCount-th block.
        if (compressedObjects.Count > maxItemsCount - 2) isFull = true;
        block.CancelDelayedReturn();
        GameEvents.DespawnCompressedObject(block);
        compressedObjects.Add(block);

        blockAtWidth += 1;
        if (blockAtWidth == maxBlockAtWidth + 1)
        {
            blockAtWidth = 1;
            blockAtHeight += 1;
        }
        if (blockAtHeight == maxBlockAtHeight)
        {
            blockAtHeight = 0;
            blockUpCount += 1;
        }
        Vector3 cell = CellPosition(blockAtWidth, blockAtHeight, blockUpCount);

        if (block.myRigidbody is not null) block.myRigidbody.IsKinematic = true;
        Transform t = block.Transform;
        if (starGenBlock is not null) t.SetParent(starGenBlock, worldPositionStays: true);
        t.DOKill();
        t.DOLocalJump(cell, blockUpCount + 1, 1, 0.5f);
        t.DOLocalRotateQuaternion(Quaternion.Identity, 0.5f).OnComplete(() => OnGetBlock(block));
    }

    /// <summary>The local position of a stacking cell under <see cref="starGenBlock"/>.</summary>
    public Vector3 CellPosition(int atWidth, int atHeight, int upCount) => new(
        blockScale * (maxBlockAtHeight - atHeight),
        upCount * LayerHeight + LayerHeight / 2f,
        blockScale * 0.5f + blockScale * (maxBlockAtWidth - atWidth));

    /// <summary>A block has settled in the trailer: count its value and, while loading, make the truck sellable.</summary>
    public virtual void OnGetBlock(CompressedObject block)
    {
        SetTruckMoney(RoundCoins(block.blockCost));
        if (isCanGetItem && trucksController is not null) trucksController.TruckGetBlock(this);

        if (trailer is not null)
        {
            trailer.DOKill();
            trailer.LocalRotation = trailerStartRotation;
            trailer.DOShakeRotation(duration, new Vector3(0f, 0f, 1f), vibratio, randomness, fadeOut: true)
                .OnComplete(ResetTrailer);
        }
        if (body is not null && !isNeedMove)
        {
            body.DOKill();
            body.LocalPosition = bodyStartPosition;
            TweenEngine.Sequence()
                .Append(body.DOLocalMoveY(bodyStartPosition.Y - 0.02f, 0.25f))
                .AppendInterval(0.25f)
                .Append(body.DOLocalMoveY(bodyStartPosition.Y, 0.15f))
                .SetTarget(body);
        }

        if (isFull && isCanGetItem && !fullAnnounced)
        {
            fullAnnounced = true;
            fullTextParticle?.Play();
            OnTruckFulled?.Invoke(this);
        }
    }

    void ResetTrailer()
    {
        if (trailer is not null) trailer.LocalRotation = trailerStartRotation;
    }

    /// <summary>Coins from a fractional amount: nearest, ties to even, kept within the coin range.</summary>
    public static int RoundCoins(float value)
    {
        float r = MathF.Round(value, MidpointRounding.ToEven);
        if (float.IsNaN(r)) return 0;
        return r >= int.MaxValue ? int.MaxValue : r <= int.MinValue ? int.MinValue : (int)r;
    }

    /// <summary>Drives along a path through the given positions.</summary>
    public void RideToPoint(IReadOnlyList<Vector3> points) => MoveToPointWithPath(points);

    public void MoveToPointWithPath(IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        KillMotion();
        path = new BezierPath(points);
        isNeedMove = true;
        fullTextParticle?.Stop();
        distanceTravelled = path.GetClosestDistanceAlongPath(Transform.Position);
        movedDistance = 0f;

        if (body is not null)
        {
            body.LocalPosition = bodyStartPosition;
            body.DOLocalMoveY(bodyStartPosition.Y - 0.04f, 0.25f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        }
        float turn = rideSpeed > 0f ? 10f / rideSpeed : 1f;
        for (int i = 0; i < wheels.Length; i++)
            wheels[i].DOLocalRotate(new Vector3(360f, 0f, 0f), turn, RotateMode.LocalAxisAdd)
                .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        // A path whose end is already in reach finishes at once.
        if (!FarFromEnd()) OnFinishPath();
    }

    protected override void Update()
    {
        if (!isNeedMove || path is null) return;
        if (!FarFromEnd())
        {
            OnFinishPath();
            return;
        }
        float step = rideSpeed * Time.DeltaTime;
        distanceTravelled += step;
        movedDistance += step;
        Vector3 at = path.GetPointAtDistance(distanceTravelled, EndOfPathInstruction.Stop);
        Vector3 dir = path.GetDirectionAtDistance(distanceTravelled, EndOfPathInstruction.Stop);
        Transform.Position = at;
        if (dir.X * dir.X + dir.Z * dir.Z > 1e-8f)
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
    }

    bool FarFromEnd()
    {
        if (path is null) return false;
        IReadOnlyList<Vector3> pts = path.Points;
        return Vector3.Distance(Transform.Position, pts[pts.Count - 1]) >= ArriveDistance;
    }

    void OnFinishPath()
    {
        isNeedMove = false;
        if (path is null) return;
        IReadOnlyList<Vector3> pts = path.Points;
        Transform.DOMove(pts[pts.Count - 1], 0.75f);
        ResetBodyAndWheels();
        if (movedDistance > 0f)
        {
            for (int i = 0; i < wheels.Length; i++)
                wheels[i].DOLocalRotate(new Vector3(-15f, 0f, 0f), 0.25f, RotateMode.LocalAxisAdd).SetDelay(0.25f);
            if (body is not null)
            {
                Vector3 p = bodyStartPosition;
                TweenEngine.Sequence()
                    .Append(body.DOLocalMoveZ(p.Z - 0.13f, 0.25f).SetEase(Ease.OutCirc))
                    .Append(body.DOLocalMoveZ(p.Z + 0.1f, 0.25f).SetEase(Ease.InCirc))
                    .Append(body.DOLocalMoveZ(p.Z, 0.25f).SetEase(Ease.OutBack))
                    .Append(body.DOLocalMoveY(p.Y, 0.15f).SetEase(Ease.OutBounce))
                    .SetTarget(body);
            }
            Transform.DORotateQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), 0.25f);
        }
        OnTruckPathComplete?.Invoke(this);
    }

    void KillMotion()
    {
        Transform.DOKill();
        isNeedMove = false;
        path = null;
        ResetBodyAndWheels();
    }

    void ResetBodyAndWheels()
    {
        if (body is not null)
        {
            body.DOKill();
            body.LocalPosition = bodyStartPosition;
        }
        ResetWheels();
    }

    void ResetWheels()
    {
        for (int i = 0; i < wheels.Length; i++)
        {
            wheels[i].DOKill();
            if (i < wheelStartRotations.Length) wheels[i].LocalRotation = wheelStartRotations[i];
        }
    }

    /// <summary>Forgets every path listener and hands the truck back to its controller's pool.</summary>
    public void Despawn()
    {
        OnTruckPathComplete = null;
        if (trucksController is not null) trucksController.DespawnTruck(this);
        ResetWheels();
    }

    public virtual void OnSpawn() => isCanGetItem = false;

    public virtual void OnDespawn()
    {
        isFull = false;
        fullAnnounced = false;
        truckMoneyHas = 0;
        blockUpCount = blockAtWidth = blockAtHeight = 0;
        OnTruckFulled = null;
        KillMotion();
        // Blocks still on board go back to the pool with the truck.
        if (starGenBlock is not null)
        {
            for (int i = starGenBlock.ChildCount - 1; i >= 0; i--)
            {
                CompressedObject? block = starGenBlock.GetChild(i).GameObject.GetComponent<CompressedObject>();
                if (block is not null) ReturnBlock(block);
            }
        }
        for (int i = compressedObjects.Count - 1; i >= 0; i--) ReturnBlock(compressedObjects[i]);
        compressedObjects.Clear();
    }

    static void ReturnBlock(CompressedObject block)
    {
        block.Transform.DOKill();
        block.Transform.LocalScale = Vector3.One;
        block.BackToPool();
    }

    void IPoolable.OnSpawned() => OnSpawn();

    // The truck is told first, before the blocks on its bed: they go back to their own pools here.
    void IPoolable.OnDespawned() => OnDespawn();
}
