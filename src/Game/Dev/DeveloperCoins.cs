using System.Collections;
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Game.Economy;
using Crumbleworks.Game.Flow;

namespace Crumbleworks.Game.Dev;

/// <summary>
/// A developer shortcut, not part of the game: typing C (or starting with an amount to grant) flies coins
/// from the middle of the current hall to the counter, like a sale, and shows the "+amount" label there
/// when they have landed.
/// </summary>
public sealed class DeveloperCoins : Component
{
    public const char Key = 'c';
    public const int KeyAmount = 1000;

    /// <summary>Coins granted once, a moment after the first level has loaded and the cover has lifted.</summary>
    public int grantAfterStart;

    /// <summary>Real seconds between the level's arrival and the start grant: the cover's fade and a breath.</summary>
    public float startDelay = 1f;

    GameC? game;
    KeyFeed? keys;
    readonly Action<char> onChar;
    readonly Action<int> onLevelLoaded;

    public DeveloperCoins()
    {
        onChar = Typed;
        onLevelLoaded = LevelLoaded;
    }

    /// <summary>Grants so far, for tests.</summary>
    public int Grants { get; private set; }

    protected override void Start()
    {
        keys = GameHost.RequireCurrent().Keys;
        keys.CharTyped += onChar;
        game = GameC.HasInstance ? GameC.Instance : null;
        if (game is not null) game.OnLevelLoaded += onLevelLoaded;
    }

    protected override void OnDestroy()
    {
        if (keys is not null) keys.CharTyped -= onChar;
        if (game is not null) game.OnLevelLoaded -= onLevelLoaded;
    }

    void Typed(char c)
    {
        if (char.ToLowerInvariant(c) == Key) Grant(KeyAmount);
    }

    void LevelLoaded(int sceneId)
    {
        if (grantAfterStart <= 0) return;
        int amount = grantAfterStart;
        grantAfterStart = 0;
        StartCoroutine(GrantLater(amount));
    }

    IEnumerator GrantLater(int amount)
    {
        yield return new WaitForSecondsRealtime(startDelay);
        Grant(amount);
    }

    /// <summary>Flies <paramref name="amount"/> coins to the counter and shows the label when they land.</summary>
    public void Grant(int amount)
    {
        if (amount <= 0 || !SaveLoadSystem.HasInstance) return;
        Grants++;
        Vector3 from = HallCentre();
        FinanceManager.MoveCoins(from, amount, () => FinanceManager.CreateMoneyText(amount, from));
    }

    static Vector3 HallCentre()
    {
        SceneController? scene = FindObjectOfType<SceneController>();
        Transform? hall = scene?.CurrentManager?.Transform;
        return (hall is not null ? hall.Position : Vector3.Zero) + new Vector3(0f, 1.5f, 0f);
    }
}
