using Crumbleworks.Ads.Desktop;
using Crumbleworks.Ads.Mediation;
using Crumbleworks.Engine;
using Selvane.Consent;
using Selvane.Modules;
using Selvane.Threading;

namespace Crumbleworks.Ads.Tests.Support;

/// <summary>
/// The mediation stand-in on the test's manual clock. Its worker has no thread of its own: the test pumps
/// it on a fresh thread after every frame, so the SDK's answers arrive off the main thread, as on the phone,
/// and reach the adapter through the main-thread dispatcher on the next frame.
/// </summary>
public abstract class MediationTest : AdsTest
{
    protected readonly DesktopMediationWorker Worker;
    protected DesktopMediationSdk Sdk = null!;
    protected int MainThreadId = Environment.CurrentManagedThreadId;

    protected MediationTest()
    {
        Worker = new DesktopMediationWorker(Clock, startThread: false);
        UseSettings(new DesktopMediationSettings { InitDelaySeconds = 0.1, LoadDelaySeconds = 0.5, FillRate = 1, Seed = 7 });
        MediationAdQuality.Reset();
        DesktopAudienceAdSdk.Reset();
    }

    protected void UseSettings(DesktopMediationSettings settings)
    {
        Sdk = new DesktopMediationSdk(settings, Worker);
        DesktopMediationSdk sdk = Sdk;
        MediationAdsProvider.SdkFactory = () => sdk;
    }

    /// <summary>An adapter under a persistent object, started as the facade starts it.</summary>
    protected MediationAdsProvider StartAdapter(bool consent = true, bool autoCache = true)
    {
        FrameworkHost.Ensure();
        var go = new GameObject(nameof(MediationAdsProvider));
        var adapter = go.AddComponent<MediationAdsProvider>();
        adapter.SetConsent(consent);
        adapter.Initialize(autoCache);
        return adapter;
    }

    /// <summary>The whole facade with every consent granted, until the adapter it made has its SDK started.</summary>
    protected MediationAdsProvider StartFacade(Dictionary<string, string>? remote = null)
    {
        LUMEX.MediationProviderType = typeof(MediationAdsProvider);
        StartCore();
        if (remote is not null) Remote.Succeed(remote);
        DecideAll(ConsentStatus.Granted);
        LUMEX.StartLUMEX();
        AdvanceUntil(() => LUMEX.Current?.AdsProvider is MediationAdsProvider { MediationInitialized: true }, 3);
        return (MediationAdsProvider)LUMEX.Current!.AdsProvider!;
    }

    /// <summary>Runs the SDK's due work on another thread and waits for it.</summary>
    protected void Pump()
    {
        var thread = new Thread(() => Worker.RunDue());
        thread.Start();
        thread.Join();
    }

    /// <summary>Frames of <paramref name="frame"/> seconds for <paramref name="seconds"/>, pumping the SDK after each.</summary>
    protected void Advance(double seconds, double frame = 0.05)
    {
        int frames = (int)Math.Round(seconds / frame);
        for (int i = 0; i < frames; i++)
        {
            Host.Step(frame);
            Pump();
        }
    }

    /// <summary>Steps until the condition holds; returns the real seconds of the clock it took.</summary>
    protected double AdvanceUntil(Func<bool> condition, double maxSeconds, double frame = 0.01)
    {
        double start = Clock.Now;
        while (!condition())
        {
            if (Clock.Now - start > maxSeconds) throw new TimeoutException($"Not reached within {maxSeconds} s.");
            Host.Step(frame);
            Pump();
        }
        return Clock.Now - start;
    }

    /// <summary>One frame without time passing, so the dispatcher hands over what the SDK said.</summary>
    protected void Settle(int frames = 2)
    {
        for (int i = 0; i < frames; i++)
        {
            Pump();
            Host.Step(0);
        }
    }

    public override void Dispose()
    {
        MediationAdsProvider.SdkFactory = null;
        Worker.Dispose();
        ThreadUtility.Reset();
        base.Dispose();
    }
}
