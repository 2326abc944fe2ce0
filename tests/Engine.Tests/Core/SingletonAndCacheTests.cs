/*
 * Checks two lookup helpers: SingletonComponent, which gives access to one registered instance per
 * type, and CachedComponentBase, which remembers the component that GetComponent found. Both must
 * notice when the remembered object has been destroyed and search again. The tests destroy objects
 * with DestroyImmediate so that the next lookup already sees them gone.
 */
namespace Crumbleworks.Engine.Tests.Core;

public class SingletonAndCacheTests : HostFixture
{
    sealed class Manager : SingletonComponent<Manager> { }
    sealed class Lonely : SingletonComponent<Lonely> { }

    [Fact]
    public void First_waking_instance_registers_and_a_duplicate_is_left_alone()
    {
        // AddComponent on an active object wakes it at once, so this one registers before the
        // second exists.
        var first = new GameObject("m1").AddComponent<Manager>();
        var second = new GameObject("m2").AddComponent<Manager>();
        Assert.Same(first, Manager.Instance);
        Assert.False(second == null);
    }

    [Fact]
    public void Instance_of_a_destroyed_singleton_falls_back_to_a_search()
    {
        var first = new GameObject("m1").AddComponent<Manager>();
        var second = new GameObject("m2").AddComponent<Manager>();
        EngineObject.DestroyImmediate(first.GameObject);
        // The second instance did not register when it woke, so it can only be found by a search.
        Assert.Same(second, Manager.Instance);
    }

    [Fact]
    public void Missing_singleton_logs_an_error_naming_the_type()
    {
        Assert.Null(Lonely.Instance);
        Assert.Contains(Errors, e => e.Contains(nameof(Lonely)));
    }

    sealed class Part : Component { }
    sealed class Cached : CachedComponentBase { }

    [Fact]
    public void Cached_lookup_is_remembered_and_looked_up_again_only_when_missing_or_gone()
    {
        var go = new GameObject("g");
        var cached = go.AddComponent<Cached>();
        var first = go.AddComponent<Part>();
        Assert.Same(first, cached.GetComponent<Part>());

        // A second Part added later does not change the remembered answer.
        go.AddComponent<Part>();
        EngineObject.DestroyImmediate(first);
        // The remembered Part now equals null, which forces a new lookup, and that finds the
        // second one.
        Part? next = cached.GetComponent<Part>();
        Assert.NotNull(next);
        Assert.NotSame(first, next);

        // A miss is not remembered: a component added afterwards is found.
        var other = new GameObject("h").AddComponent<Cached>();
        Assert.Null(other.GetComponent<Part>());
        var late = other.GameObject.AddComponent<Part>();
        Assert.Same(late, other.GetComponent<Part>());
    }
}
