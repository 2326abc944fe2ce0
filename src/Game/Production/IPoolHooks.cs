namespace Crumbleworks.Game.Production;

/// <summary>The pool's spawn and despawn hooks on a pooled production object.</summary>
public interface IPoolHooks
{
    /// <summary>After the object is placed and active.</summary>
    void OnSpawn();

    /// <summary>Before the object goes dark and back to the pool.</summary>
    void OnDespawn();
}
