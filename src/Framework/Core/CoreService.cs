/*
 * Guards a synchronous service against repeated starts and stops. If OnInitialize throws,
 * IsInitialized stays false and the exception reaches the caller, so a following Deinitialize does
 * nothing.
 */
namespace Selvane;

/// <summary>A service that is done initializing when <see cref="Initialize"/> returns.</summary>
public abstract class CoreService : ICoreServiceBase
{
    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        if (IsInitialized) return;
        OnInitialize();
        IsInitialized = true;
    }

    public void Deinitialize()
    {
        if (!IsInitialized) return;
        IsInitialized = false;
        OnDeinitialize();
    }

    protected abstract void OnInitialize();
    protected virtual void OnDeinitialize() { }
}
