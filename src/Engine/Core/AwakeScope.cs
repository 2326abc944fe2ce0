namespace Crumbleworks.Engine;

/// <summary>
/// An open <see cref="GameHost.DeferAwake"/> scope; disposing it closes the scope. Closing it a second
/// time, or closing a default instance, does nothing.
/// </summary>
public readonly struct AwakeScope : IDisposable
{
    readonly GameHost? host;
    readonly long id;

    internal AwakeScope(GameHost host, long id)
    {
        this.host = host;
        this.id = id;
    }

    public void Dispose() => host?.EndDeferAwake(id);
}
