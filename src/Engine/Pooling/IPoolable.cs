namespace Crumbleworks.Engine.Pooling;

/// <summary>
/// Spawn and despawn hooks for components of pooled objects, on the instance and its children (active or
/// not). OnSpawned comes after the instance is placed and activated; OnDespawned comes while it is still
/// active, before it is put away. Whatever OnSpawned sets up, OnDespawned should undo.
/// </summary>
public interface IPoolable
{
    void OnSpawned();
    void OnDespawned();
}
