using System.Collections;
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Physics;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Game.Flow;

namespace Crumbleworks.Game.Production;

/// <summary>
/// A straight belt. It does not carry bodies along a path: every frame it sets the velocity of each body
/// lying on it, and scrolls its track texture to look as if it moves. A machine part.
/// </summary>
public class Conveyor : Component, IMachineComponent, ICollisionHandler
{
    public MeshRenderer? Track;

    /// <summary>Texture scroll per unit of speed.</summary>
    public float TrackSpeed = 0.5f;

    public float speed;
    public float mainSpeed;

    /// <summary>Travel direction, local at first; world space after <see cref="Init"/>.</summary>
    public Vector3 direction;

    public readonly List<Rigidbody> onBelt = new();
    public Material? TrackMat;
    public Routine? trackUpdate;
    public bool isTrackActive;
    public bool isNeedDetectTimeScale = true;

    Action<Rigidbody>? removeFromBelt;

    public float Speed => speed;
    public bool IsTrackActive => isTrackActive;

    /// <summary>Once, when the machine is first spawned.</summary>
    public void Init()
    {
        TrackMat = Track is not null ? Track.Material : null;
        direction = Transform.TransformDirection(direction);
        if (direction.LengthSquared() < 1e-10f) direction = Transform.Forward;
        removeFromBelt ??= RemoveFromBelt;
        GameEvents.OnDespawnRigidbody += removeFromBelt;
        isTrackActive = true;
        StartLoop();
    }

    public void UpgradeSpeed(float conveyorSpeed) => speed = mainSpeed = conveyorSpeed;

    public void SetMaterialColor(Color color)
    {
        if (TrackMat is not null) TrackMat.Color = color;
    }

    /// <summary>Follows the tap speed-up, unless the x2 boost holds the speed.</summary>
    public void ChangeTimeWork(float workTime)
    {
        if (isNeedDetectTimeScale) speed = mainSpeed + mainSpeed * workTime;
    }

    public void OnStart2xConveyorSpeed()
    {
        isNeedDetectTimeScale = false;
        speed = mainSpeed + mainSpeed * 2f;
    }

    public void OnStop2xConveyorSpeed()
    {
        isNeedDetectTimeScale = true;
        speed = mainSpeed;
    }

    public void RemoveFromBelt(Rigidbody body) => onBelt.Remove(body);

    public void RestartWork()
    {
        isNeedDetectTimeScale = true;
        SetMaterialColor(Color.White);
        isTrackActive = true;
        StartLoop();
    }

    public void KillAllProcess()
    {
        onBelt.Clear();
        isTrackActive = false;
        StopLoop();
    }

    public void PauseWork()
    {
        isTrackActive = false;
        for (int i = 0; i < onBelt.Count; i++)
            if (onBelt[i]) onBelt[i].IsKinematic = true;
        StopLoop();
    }

    public void BackToWork()
    {
        for (int i = 0; i < onBelt.Count; i++)
            if (onBelt[i]) onBelt[i].IsKinematic = false;
        isTrackActive = true;
        StartLoop();
    }

    public void OnCollisionEnter(Collision collision)
    {
        Rigidbody? body = collision.Rigidbody;
        if (body is not null && !onBelt.Contains(body)) onBelt.Add(body);
    }

    public void OnCollisionExit(Collision collision)
    {
        // A paused belt keeps its frozen bodies, whose contacts end as they turn kinematic.
        if (!isTrackActive) return;
        Rigidbody? body = collision.Rigidbody;
        if (body is not null) onBelt.Remove(body);
    }

    /// <summary>One frame of the belt: push every body, scroll the track.</summary>
    internal void Step(float deltaTime)
    {
        Vector3 velocity = speed * direction;
        for (int i = 0; i < onBelt.Count; i++)
        {
            Rigidbody body = onBelt[i];
            if (!body)
            {
                onBelt.RemoveAt(i--);
                continue;
            }
            body.Velocity = velocity;
        }
        if (TrackMat is not null)
        {
            Vector2 offset = TrackMat.MainTextureOffset;
            // Wrapped: the texture repeats, and a small number keeps its precision over a long run.
            float y = offset.Y + speed * deltaTime * TrackSpeed;
            TrackMat.MainTextureOffset = new Vector2(offset.X, y - MathF.Floor(y));
        }
    }

    void StartLoop()
    {
        StopLoop();
        if (GameObject.ActiveInHierarchy) trackUpdate = StartCoroutine(TrackLoop());
    }

    void StopLoop()
    {
        if (trackUpdate is not null) StopCoroutine(trackUpdate);
        trackUpdate = null;
    }

    IEnumerator TrackLoop()
    {
        while (isTrackActive)
        {
            Step(Time.DeltaTime);
            yield return null;
        }
        trackUpdate = null;
    }

    protected override void OnDestroy()
    {
        if (removeFromBelt is not null) GameEvents.OnDespawnRigidbody -= removeFromBelt;
    }
}
