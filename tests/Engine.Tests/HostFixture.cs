/*
 * Gives each derived test class a game host driven by a manual clock and gathers the error
 * messages of the engine log for tests to assert on. The constructor hooks the log before it
 * builds the host, so errors raised while the host starts are caught as well. Recorder is a
 * component that turns lifecycle callbacks into lines of a list.
 */
using Crumbleworks.Engine.Diagnostics;

namespace Crumbleworks.Engine.Tests;

/// <summary>A host on a manual clock, disposed after each test.</summary>
public abstract class HostFixture : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly GameHost Host;
    protected readonly List<string> Errors = new();

    protected HostFixture()
    {
        EngineLog.EchoToConsole = false;
        EngineLog.MessageLogged += OnLog;
        Host = new GameHost(Clock);
    }

    void OnLog(LogLevel level, string message, object? context)
    {
        if (level == LogLevel.Error) Errors.Add(message);
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        // The event is static: left hooked, it would keep this fixture alive and go on filling its
        // list.
        EngineLog.MessageLogged -= OnLog;
        GC.SuppressFinalize(this);
    }
}

/// <summary>Writes each callback it receives into a shared log.</summary>
public class Recorder : Component
{
    public List<string> Log = new();
    public string Id = "";

    /// <summary>
    /// With Id "A" the entry is "A.Awake"; with an empty Id it is plain "Awake".
    /// </summary>
    void Add(string what) => Log.Add(Id.Length == 0 ? what : $"{Id}.{what}");

    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void Update() => Add("Update");
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void FixedUpdate() => Add("FixedUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
}
