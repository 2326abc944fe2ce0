using Crumbleworks.Engine.Diagnostics;

namespace Crumbleworks.Engine;

/// <summary>
/// A component reachable through <see cref="Instance"/>. A waking instance registers itself only when
/// none is registered; duplicates are left alone; the registration ends with the instance's scene.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    static T? registered;

    /// <summary>
    /// The registered instance; else the first one found in the loaded scenes; else null, after logging
    /// an error that names the type.
    /// </summary>
    public static T? Instance
    {
        get
        {
            if (registered is not null && !registered.destroyed && registered.owner?.host == GameHost.Current) return registered;
            T? found = GameHost.Current is null ? null : FindObjectOfType<T>();
            if (found is null) EngineLog.Error($"No instance of {typeof(T).Name} found in the loaded scenes.");
            return found;
        }
    }

    /// <summary>True when an instance is registered and alive.</summary>
    public static bool HasInstance => registered is not null && !registered.destroyed;

    internal override void BeforeAwake()
    {
        if (registered is null || registered.destroyed || registered.owner?.host != owner!.host)
            registered = (T)this;
    }
}
