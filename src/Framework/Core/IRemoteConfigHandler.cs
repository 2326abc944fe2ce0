namespace Selvane;

/// <summary>The core's hook that may patch the configuration from remote values before services start.</summary>
public interface IRemoteConfigHandler
{
    /// <summary>When true the core can wait for <see cref="Initialize"/>'s callback before it starts the services.</summary>
    bool IsAwaitable { get; }
    /// <summary>The callback, when given, runs exactly once when the handler is done, whether it succeeded or not.</summary>
    void Initialize(Action? callback);
    void Deinitialize(Action? callback);
}
