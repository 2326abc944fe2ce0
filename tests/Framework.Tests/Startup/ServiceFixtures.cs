/*
 * Supplies small core services whose attributes and start-up results give the tests their cases:
 * dependencies by type and by name, a cycle, failures, a slow start and two rivals for one module.
 * Services built on JournalService write init and deinit lines to the static Journal. SlowService
 * and SampleReader also hold static state, which a test has to reset before it starts the core.
 */
using Selvane;

namespace Crumbleworks.Framework.Tests.Startup;

/// <summary>Service classes for start-up tests; each records its initialization in <see cref="Journal"/>.</summary>
public static class Journal
{
    public static readonly List<string> Entries = [];
    /// <summary>
    /// List does not support adding from two threads at once, hence the lock.
    /// </summary>
    public static void Add(string entry) { lock (Entries) Entries.Add(entry); }
}

public abstract class JournalService : CoreService
{
    /// <summary>
    /// GetType gives the concrete class, so a derived service logs its own name without any code.
    /// </summary>
    protected override void OnInitialize() => Journal.Add("init " + GetType().Name);
    protected override void OnDeinitialize() => Journal.Add("deinit " + GetType().Name);
}

[ServiceIdentifyingType]
public interface IAlphaService : ICoreServiceBase;

[ServiceIdentifyingType]
public interface IBetaService : ICoreServiceBase;

public sealed class AlphaService : JournalService, IAlphaService;

[RequiredServices(typeof(IAlphaService))]
public sealed class BetaService : JournalService, IBetaService;

/// <summary>
/// Sets an order but no requirement: GammaService also starts when neither service is present,
/// whereas RequiredServices turns a service away.
/// </summary>
[InitializeAfterServices(typeof(IBetaService), typeof(IMissingService))]
public sealed class GammaService : JournalService;

[ServiceIdentifyingType]
public interface IMissingService : ICoreServiceBase;

[RequiredServices(typeof(IMissingService))]
public sealed class NeedsMissingService : JournalService;

[RequiredServices("CycleB")]
public sealed class CycleA : JournalService;

[InitializeAfterServices(nameof(CycleA))]
public sealed class CycleB : JournalService;

public sealed class FailingService : CoreService
{
    protected override void OnInitialize() => throw new InvalidOperationException("cannot start");
}

[ServiceInitializationConfiguration(true)]
public sealed class CriticalFailingService : CoreService
{
    protected override void OnInitialize() => throw new InvalidOperationException("critical cannot start");
}

[RequiredServices(typeof(FailingService))]
public sealed class NeedsFailingService : JournalService;

/// <summary>Finishes on a worker thread after <see cref="Release"/>.</summary>
[InitializeAfterServices(typeof(IAlphaService))]
public sealed class SlowService : AsyncCoreService
{
    public static readonly ManualResetEventSlim Release = new(false);
    public static bool Fail;

    protected override void OnInitialize()
    {
        Journal.Add("start SlowService");
        // OnInitialize returns while this thread is still blocked, which leaves the start-up
        // pending until one of the two reports is made. Fail is read after the wait, so a test can
        // set it up to the release.
        new Thread(() =>
        {
            Release.Wait();
            if (Fail) ReportInitializationFailed("slow failure");
            else ReportInitializationSucceeded();
        }).Start();
    }

    protected override void OnDeinitialize() => Journal.Add("deinit SlowService");
}

[ServiceIdentifyingType]
public interface IStoreModule : ICoreServiceBase;

/// <summary>
/// Both stores carry the same key and default, which makes them alternatives of which the core
/// starts one.
/// </summary>
[ServiceTypeKey("storeServiceType", typeof(DefaultStore))]
public sealed class DefaultStore : JournalService, IStoreModule;

[ServiceTypeKey("storeServiceType", typeof(DefaultStore))]
public sealed class OtherStore : JournalService, IStoreModule;

/// <summary>Reads the sample node while it starts, to see which configuration it got.</summary>
public sealed class SampleReader : CoreService
{
    public static string SeenText = "";
    public static int SeenNumber;

    protected override void OnInitialize()
    {
        var node = Selvane.Core.Config?.GetDeserializedPropertyTree<Configuration.SampleConfigNode>();
        // '(none)' and -1 differ from the cleared values '' and 0, so a missing node can be told
        // from a service that never ran.
        SeenText = node?.text ?? "(none)";
        SeenNumber = node?.number ?? -1;
    }
}
