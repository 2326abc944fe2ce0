namespace Crumbleworks.Engine;

/// <summary>
/// A component that remembers its component lookups, one entry per requested type. Only hits are kept,
/// and a remembered component that has since been destroyed is looked up again.
/// </summary>
public abstract class CachedComponentBase : Component
{
    Dictionary<Type, object>? cache;

    /// <summary>The first component of type T on this object, looked up once and remembered.</summary>
    public new T? GetComponent<T>() where T : class
    {
        cache ??= new Dictionary<Type, object>();
        if (cache.TryGetValue(typeof(T), out object? hit) && hit is T cached && !(hit is EngineObject eo && eo.IsDestroyed))
            return cached;
        T? found = GameObject.GetComponent<T>();
        if (found is not null) cache[typeof(T)] = found;
        return found;
    }
}
