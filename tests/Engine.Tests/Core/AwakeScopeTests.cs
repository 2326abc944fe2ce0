/*
 * Checks that scopes from Host.DeferAwake hold back Awake and OnEnable until the last open scope
 * has closed. Each test opens scopes, lets Add build recorder objects that share one log, and
 * compares that log before and after each Dispose. While a scope is open the log must stay empty;
 * afterwards it fills in creation order, each object's Awake directly followed by its OnEnable.
 */
namespace Crumbleworks.Engine.Tests.Core;

public class AwakeScopeTests : HostFixture
{
    // Built inactive so the recorder writes into the shared log from its first callback.
    static void Add(string id, List<string> log)
    {
        var go = new GameObject(id);
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.Id = id;
        r.Log = log;
        // Id and Log must be set before this call, because with no scope open the callbacks run
        // inside it.
        go.SetActive(true);
    }

    [Fact]
    public void Nested_scopes_wake_everything_in_creation_order_when_the_outer_one_closes()
    {
        var log = new List<string>();
        using (Host.DeferAwake())
        {
            Add("a", log);
            using (Host.DeferAwake()) Add("b", log);
            Assert.Empty(log);
            Add("c", log);
        }
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "c.Awake", "c.OnEnable" }, log);
    }

    [Fact]
    public void Closing_an_inner_scope_twice_leaves_the_outer_one_open()
    {
        var log = new List<string>();
        AwakeScope outer = Host.DeferAwake();
        AwakeScope inner = Host.DeferAwake();
        Add("a", log);
        inner.Dispose();
        // If the repeat counted as a second close, the outer scope would end here and "a" would
        // wake too early.
        inner.Dispose();
        Assert.Empty(log);

        outer.Dispose();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, log);
        // A spare Dispose with nothing open must not disturb later objects: "b" still wakes at
        // once.
        outer.Dispose();
        Add("b", log);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, log);
    }

    [Fact]
    public void Scopes_closed_out_of_order_wake_when_the_last_one_closes()
    {
        var log = new List<string>();
        AwakeScope first = Host.DeferAwake();
        AwakeScope second = Host.DeferAwake();
        Add("a", log);
        first.Dispose();
        // Two scopes were opened and this is the second Dispose, so bare counting of calls would
        // wake "a" while the second scope is still open.
        first.Dispose();
        Assert.Empty(log);
        second.Dispose();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, log);
    }

    [Fact]
    public void A_default_scope_closes_nothing()
    {
        var log = new List<string>();
        using (Host.DeferAwake())
        {
            default(AwakeScope).Dispose();
            Add("a", log);
            Assert.Empty(log);
        }
        Assert.Equal(2, log.Count);
    }
}
