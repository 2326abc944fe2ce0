using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Tweening;

namespace Crumbleworks.Game.Production;

/// <summary>
/// The shredder's look at one level: two rollers that spin against each other and a body that shivers.
/// The rollers turn a fixed step per frame, so a faster level simply takes a bigger step.
/// </summary>
public class ObjectDestructorModel : Component
{
    public Transform? rotateCylinder1;
    public Transform? rotateCylinder2;

    /// <summary>Degrees turned per update at normal speed.</summary>
    public float addRange = 1f;

    /// <summary>The step in use: <see cref="addRange"/> times the work speed.</summary>
    public float addRotationRange = 1f;

    Tween spin;
    Tween shake;
    float angle;
    Action? turnRollers;
    Action<float>? ignoreValue;

    public float Angle => angle;
    public bool IsAnimating => spin.IsActive;

    public void StartAnimation()
    {
        KillTweens();
        shake = Transform.DOShakeRotation(0.25f, new Vector3(1f, 1f, 0f), 10, 30f, fadeOut: false)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        turnRollers ??= TurnRollers;
        ignoreValue ??= static _ => { };
        spin = Tween.To(0f, 1f, 1f, ignoreValue).SetTarget(this).SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart).OnUpdate(turnRollers);
    }

    public void KillTweens()
    {
        spin.Kill();
        shake.Kill();
        spin = default;
        shake = default;
    }

    /// <summary>Plays both tweens at <paramref name="workTime"/> and scales the roller step.</summary>
    public void SetSpeed(float workTime)
    {
        spin.SetTimeScale(workTime);
        shake.SetTimeScale(workTime);
        addRotationRange = addRange * workTime;
    }

    void TurnRollers()
    {
        angle += addRotationRange;
        if (angle > 359f) angle = 0f;
        // Roller 1 turns about the left axis, roller 2 about the right one: they bite towards each other.
        if (rotateCylinder1 is not null) rotateCylinder1.LocalRotation = Quaternion.CreateFromAxisAngle(-Vector3.UnitX, angle * (MathF.PI / 180f));
        if (rotateCylinder2 is not null) rotateCylinder2.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle * (MathF.PI / 180f));
    }

    protected override void OnDisable() => KillTweens();
}
