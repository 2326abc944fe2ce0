using System.Collections;
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Game.Economy;
using Crumbleworks.Game.Flow;

namespace Crumbleworks.Game.Dev;

/// <summary>
/// A developer shortcut, not part of the game: an amount asked for at start flies as coins from the middle
/// of the current hall to the counter, like a sale, and shows the "+amount" label there when it has landed.
/// </summary>
public sealed class DeveloperCoins : Component
{
    /// <summary>Coins granted once, a moment after the first level has loaded and the cover has lifted.</summary>
    public int grantAfterStart;

    /// <summary>Real seconds between the level's arrival and the start grant: the cover's fade and a breath.</summary>
    public float startDelay = 1f;

    GameC? game;
    readonly Action<int> onLevelLoaded;

    public DeveloperCoins() => onLevelLoaded = LevelLoaded;

    /// <summary>Grants so far, for tests.</summary>
    public int Grants { get; private set; }

    protected override void Start()
    {
        game = GameC.HasInstance ? GameC.Instance : null;
        if (game is not null) game.OnLevelLoaded += onLevelLoaded;
    }

    protected override void OnDestroy()
    {
        if (game is not null) game.OnLevelLoaded -= onLevelLoaded;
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
