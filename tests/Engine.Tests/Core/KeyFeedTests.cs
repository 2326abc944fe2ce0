/*
 * Checks that characters put into Host.Keys are held until the next Step, then raised once each,
 * in queue order and before components update. The handler and the Listener's Update write to the
 * same list, so its order shows which ran first.
 */
namespace Crumbleworks.Engine.Tests.Core;

public class KeyFeedTests : HostFixture
{
    sealed class Listener : Component
    {
        public readonly List<string> Seen = new();
        protected override void Update() => Seen.Add("update");
    }

    [Fact]
    public void Typed_characters_are_raised_in_order_in_the_input_phase_of_the_next_frame()
    {
        var listener = new GameObject("Listener").AddComponent<Listener>();
        Host.Keys.CharTyped += c => listener.Seen.Add($"typed {c}");

        Host.Keys.Enqueue('c');
        Host.Keys.Enqueue('C');
        Assert.Empty(listener.Seen);
        Host.Step();
        Assert.Equal(["typed c", "typed C", "update"], listener.Seen);

        Host.Step();                                    // each character is raised once
        Assert.Equal(["typed c", "typed C", "update", "update"], listener.Seen);
    }
}
