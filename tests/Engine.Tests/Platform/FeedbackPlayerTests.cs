/*
 * Checks that playing feedback runs the optional Bounce callback, raises Played and advances
 * PlayCount, and that a player which is disabled or sits on an inactive object does none of the
 * counted work.
 */
using Crumbleworks.Engine.Platform;

namespace Crumbleworks.Engine.Tests.Platform;

public sealed class FeedbackPlayerTests : HostFixture
{
    [Fact]
    public void Play_runs_the_bounce_counts_and_announces()
    {
        var player = new GameObject("machine").AddComponent<FeedbackPlayer>();
        int bounces = 0;
        FeedbackPlayer? announced = null;
        player.Bounce = () => bounces++;
        player.Played += p => announced = p;

        player.Play();
        player.Play();

        Assert.Equal(2, bounces);
        Assert.Equal(2, player.PlayCount);
        // The event passes the player itself, so one handler can serve several players.
        Assert.Same(player, announced);
    }

    [Fact]
    public void Play_without_a_bounce_still_counts()
    {
        var player = new GameObject("label").AddComponent<FeedbackPlayer>();
        player.Play();
        Assert.Equal(1, player.PlayCount);
    }

    [Fact]
    public void A_disabled_player_or_an_inactive_object_plays_nothing()
    {
        var go = new GameObject("machine");
        var player = go.AddComponent<FeedbackPlayer>();
        int bounces = 0;
        player.Bounce = () => bounces++;

        // The two conditions are tried one at a time: Enabled is restored before the object is
        // deactivated, so each must block playing by itself.
        player.Enabled = false;
        player.Play();
        player.Enabled = true;
        go.SetActive(false);
        player.Play();

        Assert.Equal(0, bounces);
        Assert.Equal(0, player.PlayCount);
        go.SetActive(true);
        player.Play();
        Assert.Equal(1, bounces);
    }
}
