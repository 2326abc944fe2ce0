namespace Crumbleworks.Game.Ads;

/// <summary>What the game uses when a remote tunable is missing or not a whole number.</summary>
public static class AdRemoteDefaultValues
{
    public const int DefaultGoldShredderWorkTime = 30;
}
