using System.Collections;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.Tweening;
using Crumbleworks.Game.Ads;
using Crumbleworks.Game.Flow;

namespace Crumbleworks.Game.Production;

/// <summary>
/// The golden machine: a rewarded machine that works like any other for a limited life, counts it down on
/// real time, then sinks into the floor and is removed by its controller. Never saved, never merged.
/// </summary>
public class SpecialMachine : Machine
{
    /// <summary>World height the machine sinks to when its life ends.</summary>
    public const float SinkHeight = -6f;
    public const float SinkTime = 1f;

    public float liveTime = 30f;
    public ParticleSystem? onDestroyParticle;

    Routine? lifeTimer;

    /// <summary>The remaining life in seconds: the full life at start, then once a second down to 1.</summary>
    public event Action<float>? OnChangeLifeTimer;

    public bool IsLifeOver { get; private set; }

    protected override void Awake() => liveTime = RemoteValues.GoldShredderWorkTime;

    public override void Init(MachineController machineController, MachineSaveData machineSaveData, MachineUpgradeSettings newLevelForUpgrade)
    {
        base.Init(machineController, machineSaveData, newLevelForUpgrade);
        IsLifeOver = false;
        OnChangeLifeTimer?.Invoke(liveTime);
        if (lifeTimer is not null) StopCoroutine(lifeTimer);
        lifeTimer = StartCoroutine(LifeTimer());
    }

    public override void OnSpawn()
    {
        base.OnSpawn();
        onDestroyParticle ??= MachineBuilder.Sparkle(Transform, new Color(1f, 0.85f, 0.25f), 40);
    }

    // Real time: the tap speed-up and the time scale do not shorten the reward.
    IEnumerator LifeTimer()
    {
        for (int i = 0; i < liveTime; i++)
        {
            OnChangeLifeTimer?.Invoke(liveTime - i);
            yield return new WaitForSecondsRealtime(1f);
        }
        lifeTimer = null;
        IsLifeOver = true;
        StopComponents();
        onDestroyParticle?.Play();
        string name = SpecialName ?? "";
        MachineController? controller = currentMachineController;
        Transform.DOMoveY(SinkHeight, SinkTime).OnComplete(() => controller?.DestroySpecialMachine(name));
    }
}
