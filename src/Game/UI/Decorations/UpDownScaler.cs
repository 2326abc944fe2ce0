/*
 * Loops a scale tween on its own transform while the component is enabled. Awake records the two
 * end scales, OnEnable starts a coroutine that waits and then builds the sequence, and OnDisable
 * stops both.
 */
using System.Collections;
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Tweening;

namespace Crumbleworks.Game.UI;

/// <summary>An endless pulse: after a random pause, scale out by <see cref="scaleAmplitude"/> and back, over and over.</summary>
public sealed class UpDownScaler : Component
{
    /// <summary>Minimum and maximum seconds before the first pulse, so neighbours do not beat in step.</summary>
    public Vector2 randomStartTime = new(0f, 1f);
    public Vector3 scaleAmplitude = new(0.1f);
    public float scaleTime = 1f;
    public Ease ease = Ease.InOutSine;

    public Vector3 startScale;
    public Vector3 finishScale;

    internal Random random = Random.Shared;

    Routine? routine;
    Sequence pulse;

    protected override void Awake()
    {
        // Read once here, so a pulse cut off midway by disabling does not become the new resting
        // scale.
        startScale = Transform.LocalScale;
        finishScale = startScale + scaleAmplitude;
    }

    protected override void OnEnable()
    {
        Stop();
        routine = StartCoroutine(Run());
    }

    protected override void OnDisable() => Stop();

    IEnumerator Run()
    {
        // The bounds work in either order: (1, 0) gives min 0 and max 1.
        float min = Math.Min(randomStartTime.X, randomStartTime.Y), max = Math.Max(randomStartTime.X, randomStartTime.Y);
        float wait = min + (float)random.NextDouble() * (max - min);
        if (wait > 0f) yield return new WaitForSeconds(wait);
        // Each leg takes half, so scaleTime covers one full pulse out and back.
        float half = scaleTime / 2f;
        pulse = TweenEngine.Sequence()
            .Append(Transform.DOScale(finishScale, half).SetEase(ease))
            .Append(Transform.DOScale(startScale, half).SetEase(ease))
            .SetLoops(-1)
            .SetTarget(this);
    }

    void Stop()
    {
        // The coroutine may still be waiting or may already have left a looping sequence behind,
        // so both are ended.
        if (routine is not null) StopCoroutine(routine);
        routine = null;
        pulse.Kill();
        pulse = default;
    }
}
