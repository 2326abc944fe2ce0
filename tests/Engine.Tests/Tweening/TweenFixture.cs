using System.Numerics;
using Crumbleworks.Engine.Diagnostics;
using Crumbleworks.Engine.Tweening;

namespace Crumbleworks.Engine.Tests.Tweening;

/// <summary>A host on a manual clock with one object to tween; steps are a quarter second unless told.</summary>
public abstract class TweenFixture : HostFixture
{
    protected readonly GameObject Obj;
    protected readonly List<string> Warnings = new();

    protected TweenFixture()
    {
        EngineLog.MessageLogged += OnWarning;
        Obj = new GameObject("target");
        TweenEngine.DefaultEase = Ease.Linear;
    }

    protected Transform T => Obj.Transform;

    void OnWarning(LogLevel level, string message, object? context)
    {
        if (level == LogLevel.Warning) Warnings.Add(message);
    }

    /// <summary>A fresh engine with small pools, so tests can watch them fill and grow.</summary>
    protected TweenManager UseManager(int tweens, int sequences)
    {
        var m = new TweenManager(Host.Time, tweens, sequences) { DefaultEase = Ease.Linear };
        Host.Tweens = m;
        return m;
    }

    protected void Step(int frames = 1, double seconds = 0.25) => Host.StepFrames(frames, seconds);

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    protected static void Near(float expected, float actual, float tolerance = 1e-5f)
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public override void Dispose()
    {
        EngineLog.MessageLogged -= OnWarning;
        base.Dispose();
    }
}
