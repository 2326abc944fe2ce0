namespace Selvane;

/// <summary>A framework service, created and initialized by <see cref="Core"/> in dependency order.</summary>
public interface ICoreServiceBase
{
    bool IsInitialized { get; }
    void Initialize();
    void Deinitialize();
}
