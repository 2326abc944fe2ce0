namespace Selvane.CrossPromo;

/// <summary>A cross-promotion rewarded ad: it knows, once hidden, whether the viewer earned the reward.</summary>
public interface IRewardedAd : IAd
{
    event Action<bool>? HiddenWithResult;

    /// <summary>False until the ad is hidden; final when <see cref="IAd.Hidden"/> is raised.</summary>
    bool GrantReward { get; }
}
