using System.Numerics;
using Crumbleworks.Game.Economy;

namespace Crumbleworks.Game.Production;

/// <summary>
/// The small floating value shown for each scrap piece, times the coin multiplier. Display only: it adds
/// no coins. The interface's floating-text layer listens to <see cref="Shown"/>.
/// </summary>
public static class PieceMoneyText
{
    /// <summary>The amount already multiplied, and the world point to show it at.</summary>
    public static event Action<float, Vector3>? Shown;

    public static void Show(float coinsToAdd, Vector3 worldPosition)
    {
        int multiplier = FinanceManager.HasInstance ? FinanceManager.Instance!.multiplayerToCoinsAdd : 1;
        Shown?.Invoke(coinsToAdd * multiplier, worldPosition);
    }
}
