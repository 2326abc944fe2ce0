/*
 * Checks that a UiEvent calls its listeners in the order they were added, and that a change made
 * inside a call counts only from the next Invoke.
 */
using Crumbleworks.Engine.UI;

namespace Crumbleworks.Engine.Tests.UI;

public class UiEventTests
{
    [Fact]
    public void Listeners_run_in_order_and_changes_made_during_a_call_apply_from_the_next()
    {
        var e = new UiEvent();
        var log = new List<string>();
        Action second = () => log.Add("second");
        e.AddListener(() =>
        {
            log.Add("first");
            e.RemoveListener(second);
            e.AddListener(() => log.Add("late"));
        });
        e.AddListener(second);

        e.Invoke();
        Assert.Equal(new[] { "first", "second" }, log);
        log.Clear();
        e.Invoke();
        // This call adds another late listener, but only the one added during the first call runs.
        Assert.Equal(new[] { "first", "late" }, log);

        e.RemoveListener(second); // not there any more: nothing happens
        e.RemoveAllListeners();
        log.Clear();
        e.Invoke();
        Assert.Empty(log);
        Assert.Equal(0, e.ListenerCount);
    }
}
