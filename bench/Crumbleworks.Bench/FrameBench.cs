using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Tweening;

namespace Crumbleworks.Bench;

/// <summary>
/// One headless frame of a busy scene: every object has a frame callback, a running routine (half wait a
/// frame, half a re-used game-time wait) and an endless yoyo move. Steady state should allocate nothing.
/// The churn case also makes 50 short tweens and 10 sequences a frame, which must come from the pools.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    GameHost host = null!;
    Transform[] churn = null!;
    int next, done;
    Action onDone = null!;

    [Params(1000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(new ManualClock());
        TweenEngine.SetCapacity(Objects + 400, 100);
        TweenEngine.DefaultEase = Ease.InOutSine;
        for (int i = 0; i < Objects; i++)
        {
            var go = new GameObject("worker");
            go.Transform.Position = new Vector3(i, 0, 0);
            Worker w = go.AddComponent<Worker>();
            w.StartCoroutine(i % 2 == 0 ? Worker.EveryFrame() : w.Every(0.1f));
            go.Transform.DOMove(new Vector3(i, 2, 1), 1f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo);
        }
        churn = new Transform[200];
        for (int i = 0; i < churn.Length; i++) churn[i] = new GameObject("churn").Transform;
        onDone = () => done++;
        // Past the first Start calls and into steady state.
        host.StepFrames(120);
        for (int i = 0; i < 30; i++) FrameWithTweenChurn();
    }

    [Benchmark]
    public void Frame() => host.Step(1.0 / 60.0);

    [Benchmark]
    public void FrameWithTweenChurn()
    {
        for (int i = 0; i < 50; i++)
            Next().DOScale(1.2f, 0.05f).SetLoops(2, LoopType.Yoyo).OnComplete(onDone);
        for (int i = 0; i < 10; i++)
        {
            Transform t = Next();
            TweenEngine.Sequence().Append(t.DOMoveY(1f, 0.05f)).Join(t.DOLocalRotate(new Vector3(0, 90, 0), 0.05f)).AppendCallback(onDone);
        }
        host.Step(1.0 / 60.0);
    }

    Transform Next() => churn[next++ % churn.Length];

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    sealed class Worker : Component
    {
        float phase;

        protected override void Update()
        {
            phase += Time.DeltaTime;
            if (phase > MathF.Tau) phase -= MathF.Tau;
            Transform.LocalScale = new Vector3(1f + 0.1f * MathF.Sin(phase));
        }

        public static IEnumerator EveryFrame()
        {
            while (true) yield return null;
        }

        public IEnumerator Every(float seconds)
        {
            var wait = new WaitForSeconds(seconds);
            while (true)
            {
                phase += 0.001f;
                yield return wait;
            }
        }
    }
}
