using BenchmarkDotNet.Attributes;
using Selvane.Logging;
using Selvane.Threading;

namespace Crumbleworks.Bench;

/// <summary>
/// What the framework host costs every frame: a dispatch with nothing queued must allocate nothing; a
/// filtered-out log message must not build its text.
/// </summary>
[MemoryDiagnoser]
public class FrameworkDispatchBench
{
    MainThreadDispatcher dispatcher = null!;
    Logger logger = null!;
    // Boxed once: the benchmark measures the logger, not the caller's boxing.
    readonly object frame = 42;

    [GlobalSetup]
    public void Setup()
    {
        dispatcher = new MainThreadDispatcher();
        dispatcher.SetMainThreadId();
        logger = new Logger([]);
        logger.AddConfig(new WarningsOnly());
    }

    [Benchmark]
    public int EmptyDispatch() => dispatcher.InvokeAwaitingCallbacks();

    [Benchmark]
    public void FilteredFormatMessage() => logger.LogFormat(new MessageArgs("frame {0}", frame), 0, Severity.Info);

    sealed class WarningsOnly : ILoggerOutputConfig
    {
        public Type? OutputProviderType => typeof(EngineLogOutput);
        public Severity TypeFilter => Severity.Warning | Severity.Error;
        public IReadOnlyList<CategoryConfig>? Categories => null;
        public bool DisableBuiltInOutput => true;
    }
}
