using System.Diagnostics;
using Crumbleworks.Engine.Diagnostics;
using Crumbleworks.Engine.Platform;
using Selvane;
using Selvane.Analytics;
using Selvane.Logging;
using Selvane.PrivacyPolicy;
using Selvane.RemoteConfig;
using Selvane.Threading;
using Selvane.Utilities;

namespace Crumbleworks.Framework.Tests.Support;

/// <summary>
/// Fresh statics for every test: a logger with only the built-in output, a dispatcher whose main thread
/// is the test's, no core, an in-memory event log, and a temporary data directory.
/// </summary>
public abstract class FrameworkTest : IDisposable
{
    protected readonly string DataDir;
    protected readonly MemoryPreferencesStore Prefs = new();
    readonly List<(LogLevel Level, string Message)> lines = [];
    readonly bool echo;

    protected FrameworkTest()
    {
        echo = EngineLog.EchoToConsole;
        EngineLog.EchoToConsole = false;
        EngineLog.MessageLogged += OnLogged;
        DataDir = Path.Combine(Path.GetTempPath(), "cw-framework-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Core.Reset();
        Log.SetInstance(new Logger([]));
        ThreadUtility.Reset();
        ThreadUtility.SetMainThreadId();
        // Most tests drive the dispatcher by hand; mark it as driven so running at once on the main thread stays quiet.
        ThreadUtility.InvokeAwaitingCallbacks();
        RemoteConfigWrapper.Reset();
        LocalEventLog.SetShared(new LocalEventLog(null));
        PrivacyPolicyPopupPlatform.Reset();
        SystemLocaleProvider.Reset();
        Application.CacheRuntimeValues(new ApplicationRuntimeValues
        {
            PersistentDataPath = DataDir,
            StreamingAssetsPath = Path.Combine(DataDir, "streaming"),
            Identifier = "com.crumbleworks.tests",
            IsDevelopmentBuild = true,
        });
    }

    public virtual void Dispose()
    {
        Core.Reset();
        RemoteConfigWrapper.Reset();
        Log.SetInstance(new Logger([]));
        EngineLog.MessageLogged -= OnLogged;
        EngineLog.EchoToConsole = echo;
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }

    void OnLogged(LogLevel level, string message, object? context)
    {
        lock (lines) lines.Add((level, message));
    }

    protected IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    protected List<string> Messages(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message).ToList();
    protected List<string> Errors => Messages(LogLevel.Error);
    protected List<string> Warnings => Messages(LogLevel.Warning);
    protected List<string> Infos => Messages(LogLevel.Info);
    protected void ClearLog() { lock (lines) lines.Clear(); }

    /// <summary>Runs the dispatcher until the condition holds; fails after a generous wait so a hang is a failure, not a stall.</summary>
    protected static void PumpUntil(Func<bool> done, int timeoutMs = 15000)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            ThreadUtility.InvokeAwaitingCallbacks();
            if (done()) return;
            if (watch.ElapsedMilliseconds > timeoutMs) throw new TimeoutException("The condition did not come true.");
            Thread.Sleep(1);
        }
    }

    protected static T Await<T>(Task<T> task)
    {
        PumpUntil(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    protected static void Await(Task task)
    {
        PumpUntil(() => task.IsCompleted);
        task.GetAwaiter().GetResult();
    }

    /// <summary>Configures the core with this test's store and directory, the given configuration text and services, and starts it.</summary>
    protected CoreRuntime StartCore(string? configJson, params Type[] services) =>
        StartCore(configJson, null, services);

    protected CoreRuntime StartCore(string? configJson, string? shippedHash, params Type[] services)
    {
        var runtime = ConfigureCore(configJson, shippedHash, services);
        Core.Initialize();
        return runtime;
    }

    protected CoreRuntime ConfigureCore(string? configJson, string? shippedHash, params Type[] services) =>
        Core.Configure(new CoreSettings
        {
            Preferences = Prefs,
            PersistentDataPath = DataDir,
            ServiceTypes = services,
            ConfigTextLoader = () => configJson,
            ShippedConfigHash = shippedHash,
        });

    protected static string RepositoryFile(params string[] parts)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Crumbleworks.sln"))) dir = dir.Parent;
        if (dir is null) throw new InvalidOperationException("The repository root was not found above the test output.");
        return Path.Combine([dir.FullName, .. parts]);
    }
}
