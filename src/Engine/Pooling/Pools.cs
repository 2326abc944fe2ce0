/*
 * Forwards pooling calls to the ObjectPool held by the current GameHost, so callers need no
 * reference to either. The calls go through Current, which looks up the host afresh each time, so
 * templates, spawned objects and counts belong to whichever host is current at the moment of the
 * call. No state is kept here.
 */
using System.Numerics;

namespace Crumbleworks.Engine.Pooling;

/// <summary>Static access to the current host's <see cref="ObjectPool"/>, made on first use.</summary>
public static class Pools
{
    public static ObjectPool Current
    {
        get
        {
            GameHost host = GameHost.RequireCurrent();
            // Storing the pool on the host rather than in a static field keeps one host's
            // templates and instances apart from another's. The pool is built only while host.Pool
            // is null.
            return host.Pool ??= new ObjectPool(host);
        }
    }

    /// <inheritdoc cref="ObjectPool.RegisterTemplate"/>
    public static void RegisterTemplate(string name, Func<GameObject> build) => Current.RegisterTemplate(name, build);

    public static bool HasTemplate(string name) => Current.HasTemplate(name);

    /// <inheritdoc cref="ObjectPool.Spawn(string, Vector3, Quaternion, Transform?)"/>
    public static GameObject Spawn(string name, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Current.Spawn(name, position, rotation, parent);

    /// <inheritdoc cref="ObjectPool.Spawn{T}"/>
    public static T Spawn<T>(string name, Vector3 position, Quaternion rotation, Transform? parent = null) where T : class
        => Current.Spawn<T>(name, position, rotation, parent);

    /// <inheritdoc cref="ObjectPool.Despawn(GameObject?, float)"/>
    public static void Despawn(GameObject? go, float delay = 0f) => Current.Despawn(go, delay);

    public static void Despawn(Component? component, float delay = 0f) => Current.Despawn(component, delay);

    public static bool IsSpawned(GameObject? go) => Current.IsSpawned(go);

    /// <inheritdoc cref="ObjectPool.Preload"/>
    public static void Preload(string name, int count) => Current.Preload(name, count);

    public static int CountSpawned(string name) => Current.CountSpawned(name);
    public static int CountAvailable(string name) => Current.CountAvailable(name);
}
