using Crumbleworks.Engine;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.UI;

namespace Crumbleworks.Game.Economy;

/// <summary>
/// Credits coins to the saved balance, applies the temporary coin multiplier and starts the coin and
/// text effects. The static entry points use the scene's instance.
/// </summary>
public sealed class FinanceManager : SingletonComponent<FinanceManager>
{
    /// <summary>The coin multiplier; the x2 coin bubble raises it for a while.</summary>
    public int multiplayerToCoinsAdd = 1;

    static int Multiplayer => Instance?.multiplayerToCoinsAdd ?? 1;

    public static void AddCoinsWithMultiplayer(int coinsToAdd) => Credit((long)coinsToAdd * Multiplayer);

    public static void AddCoinsWithoutMultiplayer(int coinsToAdd) => Credit(coinsToAdd);

    /// <summary>
    /// Flies coins from a world point to the counter. The multiplier is read when they land, so a bonus
    /// that ended during the flight no longer counts.
    /// </summary>
    public static void MoveCoins(System.Numerics.Vector3 worldPosition, int coinsToSend, Action? onComplete)
    {
        CoinsAnimator? animator = CoinsAnimator.Instance;
        if (animator is null)
        {
            Land(coinsToSend, true, onComplete);
            return;
        }
        animator.AnimateWorldPos(worldPosition, () => Land(coinsToSend, true, onComplete));
    }

    /// <summary>Flies coins from an interface point (screen pixels) to the counter.</summary>
    public static void MoveCoinsUI(System.Numerics.Vector2 screenPosition, int coinsToSend, bool addMultiplayer, Action? onComplete)
    {
        CoinsAnimator? animator = CoinsAnimator.Instance;
        if (animator is null)
        {
            Land(coinsToSend, addMultiplayer, onComplete);
            return;
        }
        animator.Animate(screenPosition, () => Land(coinsToSend, addMultiplayer, onComplete));
    }

    /// <summary>The floating "+amount" over a world point, for the amount with the coin multiplier.</summary>
    public static void CreateMoneyText(int coinsToAdd, System.Numerics.Vector3 worldPosition)
    {
        long amount = Math.Clamp((long)coinsToAdd * Multiplayer, int.MinValue, int.MaxValue);
        AddTextController.Instance?.GenerateTextMoney((int)amount, worldPosition);
    }

    /// <summary>The small scattered "+amount" of one scrap piece, with the coin multiplier; it adds no coins.</summary>
    public static void CreateSmallMoneyText(float coinsToAdd, System.Numerics.Vector3 worldPosition) =>
        AddTextController.Instance?.GenerateSmallText(coinsToAdd * Multiplayer, worldPosition);

    static void Land(int coins, bool addMultiplayer, Action? onComplete)
    {
        if (addMultiplayer) AddCoinsWithMultiplayer(coins);
        else AddCoinsWithoutMultiplayer(coins);
        onComplete?.Invoke();
    }

    /// <summary>Sets the coin multiplier; listeners hear the new value before it is stored.</summary>
    public static void ChangeMultiplayer(int multiplayer)
    {
        GameEvents.SendFinanceMultiplayerChange(multiplayer);
        FinanceManager? f = Instance;
        if (f is not null) f.multiplayerToCoinsAdd = multiplayer;
    }

    public static void SetDefaultMultiplayer() => ChangeMultiplayer(1);

    // Balances are 32-bit; a sum past either end stops at that end instead of wrapping around.
    static void Credit(long amount)
    {
        if (amount == 0) return;
        StoredValue<int> coins = SLS.Data.Game.Coins;
        coins.Value = (int)Math.Clamp(coins.Value + amount, int.MinValue, int.MaxValue);
    }
}
