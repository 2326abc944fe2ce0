/*
 * Loads the start scene in a headless host and follows coins from the stored balance to the text
 * on screen. The constructor steps frames until the level is in and the fader stops blocking, so
 * tests begin with a settled counter. They then change the balance directly or through
 * DeveloperCoins, and step the host while coins fly or levels reload.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Pooling;
using Crumbleworks.Engine.UI;
using Crumbleworks.Game.Dev;
using Crumbleworks.Game.Economy;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Scenes;
using Crumbleworks.Game.Tests.Support;
using Crumbleworks.Game.UI;
using Orvik.SceneFaders;

namespace Crumbleworks.Game.Tests.UI;

/// <summary>The start scene as built for the game: its counter, coin flights and floating labels working together.</summary>
public class CoinCounterTests : GameTestBase
{
    readonly CoinsUI counter;

    public CoinCounterTests()
    {
        GameScenes.Register(Host, Tables.Shipped());
        Host.Scenes.LoadScene(GameScenes.StartSceneIndex);
        counter = EngineObject.FindObjectOfType<CoinsUI>()!;
        // The level is in and the cover lifted.
        SceneFaderContoller fader = EngineObject.FindObjectOfType<SceneFaderContoller>()!;
        // The frame limit keeps a stuck load from hanging the run; the assertion below then
        // reports it.
        for (int i = 0; i < 240 && (SceneManager.SceneCount < 2 || fader.IsBlocking); i++) Host.Step();
        Assert.False(fader.IsBlocking);
    }

    string CounterText => counter.coinsText!.Text;

    List<AddText> IncomeLabels()
    {
        var all = new List<AddText>();
        EngineObject.FindObjectOfType<AddTextPool>()!.GetComponentsInChildren(all, includeInactive: true);
        // The pool also holds idle labels, so only active ones count as shown.
        return all.Where(l => l.GameObject.ActiveSelf).ToList();
    }

    [Fact]
    public void The_counter_shows_the_stored_coins_in_the_short_form_with_the_coin_icon()
    {
        Assert.Equal("5<sprite=0>", CounterText);
        SLS.Data.Game.Coins.Value = 12345;
        Assert.Equal("12.3K<sprite=0>", CounterText);
        // 12,345 + 1,487,655 = 1,500,000, shown as 1.5M.
        FinanceManager.AddCoinsWithoutMultiplayer(1_487_655);
        Assert.Equal("1.5M<sprite=0>", CounterText);
    }

    [Fact]
    public void A_developer_grant_flies_coins_to_the_counter_then_shows_the_plus_label()
    {
        EngineObject.FindObjectOfType<DeveloperCoins>()!.Grant(1000);
        Host.StepFrames(20);
        Assert.Equal(CoinsAnimator.CoinCount, Pools.CountSpawned(StartSceneUi.CoinTemplate));
        Assert.Equal("5<sprite=0>", CounterText);      // nothing is credited before the coins land
        Assert.Empty(IncomeLabels());

        // Waits for the last coin to go back to its pool, since the balance is credited only on
        // landing.
        for (int i = 0; i < 600 && Pools.CountSpawned(StartSceneUi.CoinTemplate) > 0; i++) Host.Step();
        Assert.Equal("1005<sprite=0>", CounterText);
        AddText label = Assert.Single(IncomeLabels());
        Assert.Equal("+1000<sprite=0>", label.Text!.Text);
        Assert.Equal(1005, SLS.Data.Game.Coins.Value);
    }

    [Fact]
    public void A_grant_asked_for_at_start_lands_once_after_the_next_level_has_loaded()
    {
        DeveloperCoins dev = EngineObject.FindObjectOfType<DeveloperCoins>()!;
        // Set once the level is already running, so it must wait for the next load: 300 frames
        // later the balance is still 5.
        dev.grantAfterStart = 250;
        Host.StepFrames(300);
        Assert.Equal(5, SLS.Data.Game.Coins.Value);

        GameC.Instance!.RestartLevel();
        for (int i = 0; i < 900 && SLS.Data.Game.Coins.Value == 5; i++) Host.Step();
        Assert.Equal(255, SLS.Data.Game.Coins.Value);
        Assert.Equal(1, dev.Grants);

        GameC.Instance.RestartLevel();
        // Runs the full time, because a second grant that must not come gives no event to wait
        // for.
        Host.StepFrames(600);
        Assert.Equal(255, SLS.Data.Game.Coins.Value);
    }
}
