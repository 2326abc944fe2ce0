using Crumbleworks.Engine;
using Crumbleworks.Engine.Diagnostics;
using Crumbleworks.Game.Flow;

namespace Crumbleworks.Game.Tests.Support;

/// <summary>A headless host on a manual clock with a recording preferences store; disposed after each test.</summary>
public abstract class GameTestBase : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly TestPreferences Prefs = new();
    protected readonly GameHost Host;
    protected readonly List<string> Errors = new();
    protected readonly List<string> Warnings = new();
    protected readonly List<string> Infos = new();

    protected GameTestBase()
    {
        EngineLog.EchoToConsole = false;
        EngineLog.MessageLogged += OnLog;
        Host = new GameHost(Clock, Prefs);
    }

    void OnLog(LogLevel level, string message, object? context)
    {
        switch (level)
        {
            case LogLevel.Error: Errors.Add(message); break;
            case LogLevel.Warning: Warnings.Add(message); break;
            default: Infos.Add(message); break;
        }
    }

    /// <summary>Adds a save component the way a scene builder does: its fields are set before it wakes.</summary>
    protected SaveLoadSystem AddSaveSystem(float saveDelay = 1f)
    {
        using (Host.DeferAwake())
        {
            var sls = new GameObject("Save").AddComponent<SaveLoadSystem>();
            sls.saveDelay = saveDelay;
            return sls;
        }
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        EngineLog.MessageLogged -= OnLog;
        GC.SuppressFinalize(this);
    }
}
