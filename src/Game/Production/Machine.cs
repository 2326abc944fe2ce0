using System.Collections;
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Platform;
using Crumbleworks.Engine.Pooling;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.Tweening;
using Crumbleworks.Game.Flow;

namespace Crumbleworks.Game.Production;

/// <summary>
/// One production unit at a machine place: a spawner, a shredder, a press and a chain of belts that run
/// together at the machine's level. Pooled; the workspace's machine controller creates, places, merges
/// and removes machines. A new machine stays paused until its controller resumes it.
/// </summary>
public class Machine : Component, IPoolable
{
    public MachineSaveData? machineSavedSettings;
    public ObjectSpawner? objectSpawner;
    public ObjectDestructor? objectDestructor;
    public ObjectCompressor? objectCompressor;

    /// <summary>The belts in order; the last one is the delivery belt. Each belt's parent is what moves and scales in the animations.</summary>
    public List<Conveyor> conveyors = new();

    /// <summary>Spawned at a belt during the merge animation.</summary>
    public PooledTemplate<ParticleSystem>? upgradeParticle;

    public FeedbackPlayer? bounceFeel;
    public List<Vector3> conveyorsStartPosition = new();
    public Vector3 objectDestructorStartPosition;
    public Vector3 objectCompressorStartPosition;
    public IMachineComponent[] machineComponents = [];
    public MachineController? currentMachineController;
    public bool isWasInit;
    public bool isStopped = true;
    public int tempConveyorIndex;

    bool builtParts;
    internal IPoolOrigin? origin;

    public MachineSaveData? MachineSavedData => machineSavedSettings;
    public int Level => machineSavedSettings?.Level ?? 0;
    public string? SpecialName => machineSavedSettings?.SpecialName;
    public Transform? ObjectDestructor => objectDestructor?.Transform;
    public Transform? ObjectCompressor => objectCompressor?.Transform;
    public List<Conveyor> Conveyors => conveyors;
    public bool IsStopped => isStopped;

    public virtual void Init(MachineController machineController, MachineSaveData machineSaveData, MachineUpgradeSettings newLevelForUpgrade)
    {
        currentMachineController = machineController;
        if (!isWasInit)
        {
            isWasInit = true;
            machineSavedSettings = machineSaveData;
            objectSpawner?.Init();
            objectDestructor?.Init();
            objectCompressor?.Init();
        }
        else
        {
            // A pooled machine used again keeps the save entry of its first life; the new level overwrites it.
            isStopped = false;
            for (int i = 0; i < machineComponents.Length; i++) machineComponents[i].RestartWork();
        }
        UpgradeToLevel(newLevelForUpgrade, true);
    }

    public void UpgradeToLevel(MachineUpgradeSettings s, bool isUpgradeAtInit)
    {
        ArgumentNullException.ThrowIfNull(s);
        tempConveyorIndex = 0;
        if (machineSavedSettings is not null)
        {
            machineSavedSettings.Level = s.Level;
            machineSavedSettings.SpecialName = s.SpecialName;
        }
        for (int i = 0; i < conveyors.Count; i++)
        {
            if (i < conveyors.Count - 1) conveyors[i].UpgradeSpeed(s.ConveyorSpeed);
            conveyors[i].SetMaterialColor(s.ColorForConveyor);
        }
        if (objectSpawner is not null)
        {
            objectSpawner.IncomeAtLevel = s.OneCrashedPieceCost;
            objectSpawner.spawnSpeed = objectSpawner.mainSpawnSpeed = s.SpawnSpeed;
            objectSpawner.canGetRandomItem = s.ObjectVariationToSpawn <= 0
                ? 1
                : Math.Min(s.ObjectVariationToSpawn, objectSpawner.wholeObjectTemplate.Length);
        }
        objectDestructor?.UpgradeToLevel(s.Level, s.DestructionWorkSpeed, isUpgradeAtInit);
        objectCompressor?.UpgradeToLevel(s.IncomeAtLevel);
    }

    /// <summary>Scales the work speed (the tap speed-up). The delivery belt keeps its pace.</summary>
    public void ChangeTimeWork(float workTime)
    {
        for (int i = 0; i < conveyors.Count - 1; i++) conveyors[i].ChangeTimeWork(workTime);
        if (objectSpawner is not null) objectSpawner.spawnSpeed = objectSpawner.mainSpawnSpeed / workTime;
        objectDestructor?.ChangeTimeWork(workTime);
        objectCompressor?.ChangeTimeWork(workTime);
    }

    /// <summary>Stops every part and clears what is in flight; the paused flag is left as it is.</summary>
    public void StopComponents()
    {
        for (int i = 0; i < machineComponents.Length; i++) machineComponents[i].KillAllProcess();
    }

    public void BackToWorkComponents()
    {
        if (!isStopped) return;
        isStopped = false;
        for (int i = 0; i < machineComponents.Length; i++) machineComponents[i].BackToWork();
    }

    public void PauseComponents()
    {
        if (isStopped) return;
        isStopped = true;
        for (int i = 0; i < machineComponents.Length; i++) machineComponents[i].PauseWork();
    }

    public virtual void OnSpawn()
    {
        if (builtParts) return;
        builtParts = true;
        var parts = new List<IMachineComponent>(3 + conveyors.Count);
        if (objectSpawner is not null) parts.Add(objectSpawner);
        if (objectDestructor is not null) parts.Add(objectDestructor);
        if (objectCompressor is not null) parts.Add(objectCompressor);
        for (int i = 0; i < conveyors.Count; i++) parts.Add(conveyors[i]);
        machineComponents = parts.ToArray();
        if (objectDestructor is not null) objectDestructorStartPosition = objectDestructor.Transform.LocalPosition;
        if (objectCompressor is not null) objectCompressorStartPosition = objectCompressor.Transform.LocalPosition;
        conveyorsStartPosition.Clear();
        for (int i = 0; i < conveyors.Count; i++)
        {
            conveyorsStartPosition.Add(BeltParent(i).LocalPosition);
            conveyors[i].Init();
        }
    }

    void IPoolable.OnSpawned() => OnSpawn();
    void IPoolable.OnDespawned() => OnDespawn();

    /// <summary>Collapses the machine for its next appearance.</summary>
    public virtual void OnDespawn()
    {
        for (int i = 0; i < conveyors.Count; i++) Collapse(BeltParent(i));
        if (objectCompressor is not null) Collapse(objectCompressor.Transform);
    }

    /// <summary>Every part at its place at full size, without animation.</summary>
    public void SetDefaultPos()
    {
        for (int i = 0; i < conveyors.Count && i < conveyorsStartPosition.Count; i++)
        {
            Transform p = BeltParent(i);
            p.LocalPosition = conveyorsStartPosition[i];
            p.LocalScale = Vector3.One;
        }
        if (objectDestructor is not null) objectDestructor.Transform.LocalPosition = objectDestructorStartPosition;
        if (objectCompressor is not null)
        {
            objectCompressor.Transform.LocalPosition = objectCompressorStartPosition;
            objectCompressor.Transform.LocalScale = Vector3.One;
        }
    }

    public void AnimateMachineShows(Action? onComplete)
    {
        if (objectDestructor is not null) objectDestructor.Transform.LocalPosition = objectDestructorStartPosition;
        OnDespawn();
        StartCoroutine(AppearAnimation(onComplete));
    }

    IEnumerator AppearAnimation(Action? onComplete)
    {
        int n = conveyors.Count;
        float t = n > 0 ? 0.4f / n : 0f;
        for (int i = 0; i < n; i++)
        {
            Transform p = BeltParent(i);
            p.DOLocalMove(conveyorsStartPosition[i], t);
            p.DOScale(1f, 0.7f * t);
            yield return new WaitForSeconds(0.5f * t);
        }
        if (objectCompressor is not null)
        {
            Transform press = objectCompressor.Transform;
            press.DOLocalMove(objectCompressorStartPosition, 0.1f);
            press.DOScale(1f, 0.07f);
        }
        yield return new WaitForSeconds(0.1f);
        onComplete?.Invoke();
    }

    /// <summary>One step of the merge animation: the next belt takes the new colour with a burst of particles.</summary>
    public void UpgradeConveyor(MachineUpgradeSettings s)
    {
        if (tempConveyorIndex >= conveyors.Count) return;
        Conveyor belt = conveyors[tempConveyorIndex++];
        if (upgradeParticle is not null)
        {
            ParticleSystem particle = upgradeParticle.Spawn(belt.Transform.Position, Quaternion.Identity, null);
            particle.Play();
            PooledTemplate<ParticleSystem> pool = upgradeParticle;
            Tween.DelayedCall(2f, () => pool.Despawn(particle), ignoreTimeScale: false);
        }
        belt.SetMaterialColor(s.ColorForConveyor);
    }

    public void OnStart2xConveyorSpeed()
    {
        for (int i = 0; i < conveyors.Count - 1; i++) conveyors[i].OnStart2xConveyorSpeed();
    }

    public void OnStop2xConveyorSpeed()
    {
        for (int i = 0; i < conveyors.Count - 1; i++) conveyors[i].OnStop2xConveyorSpeed();
    }

    /// <summary>The tap bounce; a paused machine does not bounce.</summary>
    public void Bounce()
    {
        if (isStopped) return;
        bounceFeel?.Play();
    }

    /// <summary>Sends the machine back to the pool it came from.</summary>
    public void ReturnToPool() => origin?.Return(this);

    /// <summary>The object that moves and scales for belt <paramref name="index"/> in the animations.</summary>
    public Transform BeltParent(int index) => conveyors[index].Transform.Parent ?? conveyors[index].Transform;

    static void Collapse(Transform t)
    {
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.Zero;
    }
}
