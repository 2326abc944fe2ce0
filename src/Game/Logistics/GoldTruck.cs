using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.Tweening;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Production;

namespace Crumbleworks.Game.Logistics;

/// <summary>
/// The VIP truck. At its point it waits for the player's answer to the VIP cargo offer: accepted, it loads
/// blocks worth 1.5 times as much and turns them gold; declined, it leaves empty at once.
/// </summary>
public sealed class GoldTruck : Truck
{
    public TextureHolder? textureHolder;

    /// <summary>The gold texture's index in the hall's texture table.</summary>
    public int textureIDToGet;

    public float moneyMultiplayer = 1.5f;
    public PooledTemplate<ParticleSystem>? upgradeParticle;

    /// <summary>The player accepted: the truck may load.</summary>
    public bool isGetBlock;

    /// <summary>The offer was made for this spawn.</summary>
    public bool isActived;

    bool waitingForAnswer;

    public override void Init(TrucksController controller)
    {
        isGetBlock = false;
        isActived = false;
        StopWaiting();
        base.Init(controller);
    }

    public override void TryGetBlock(Engine.Physics.Collider other)
    {
        if (!isGetBlock) return;
        base.TryGetBlock(other);
    }

    public override void SetTruckMoney(int value) => truckMoneyHas += RoundCoins(value * moneyMultiplayer);

    /// <summary>The first arrival after spawning makes the offer; later arrivals change nothing.</summary>
    public override void SetCanGetItems()
    {
        if (isActived) return;
        isActived = true;
        // Listening first: an answer given while the offer is being made must not be lost, or the truck
        // would wait at its point for ever and hold up every sale behind it.
        waitingForAnswer = true;
        GameEvents.OnIsGetVipTruck += OnAnswer;
        GameEvents.SendVipTruckWaiting();
    }

    void OnAnswer(bool isGet)
    {
        StopWaiting();
        isCanGetItem = isGet;
        isGetBlock = isGet;
        if (!isGet) trucksController?.TruckMoveOut(this);
    }

    void StopWaiting()
    {
        if (!waitingForAnswer) return;
        waitingForAnswer = false;
        GameEvents.OnIsGetVipTruck -= OnAnswer;
    }

    public override void OnGetBlock(CompressedObject block)
    {
        base.OnGetBlock(block);
        if (block.TextureID == textureIDToGet || textureHolder is null) return;
        if (upgradeParticle is not null)
        {
            ParticleSystem poof = upgradeParticle.Spawn(block.Transform.Position, System.Numerics.Quaternion.Identity, null);
            poof.Play();
            PooledTemplate<ParticleSystem> pool = upgradeParticle;
            Tween.DelayedCall(2f, () => pool.Despawn(poof), ignoreTimeScale: false);
        }
        Tween.DelayedCall(0.35f, () => Gild(block), ignoreTimeScale: false).SetTarget(block.Transform);
    }

    void Gild(CompressedObject block)
    {
        if (!block.IsSpawned || textureHolder is null) return;
        TextureData gold = textureHolder.GetTextureWithID(textureIDToGet);
        block.SetTexture(gold.Texture, gold.TextureID);
    }

    public override void OnDespawn()
    {
        StopWaiting();
        base.OnDespawn();
    }
}
