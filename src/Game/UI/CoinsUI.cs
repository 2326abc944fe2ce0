using Crumbleworks.Engine;
using Crumbleworks.Engine.UI;
using Crumbleworks.Game.Economy;
using Crumbleworks.Game.Flow;

namespace Crumbleworks.Game.UI;

/// <summary>The coin counter: the stored coins in the short form, followed by the coin icon. The text is rebuilt only when the balance changes.</summary>
public sealed class CoinsUI : Component
{
    public TextLabel? coinsText;

    StoredValue<int>? coins;
    readonly Action<int> show;

    public CoinsUI() => show = Show;

    public static string Format(int value) => string.Concat(KiloForemater.ToKiloFormat(value), AddTextController.CoinSprite);

    protected override void Start()
    {
        if (!SaveLoadSystem.HasInstance) return;
        coins = SLS.Data.Game.Coins;
        coins.OnValueChanged += show;
        Show(coins.Value);
    }

    protected override void OnDestroy()
    {
        if (coins is not null) coins.OnValueChanged -= show;
    }

    void Show(int value)
    {
        if (coinsText is not null) coinsText.Text = Format(value);
    }
}
