using Selvane.Consent;

namespace Selvane.AdvertisingId;

/// <summary>What the platform says about the advertising identifier and the permission to use it.</summary>
public readonly record struct AdvertisingIdInfo(bool IsSupported, string Id, ConsentStatus ConsentStatus, string ErrorMessage)
{
    /// <summary>The identifier sent when the player has not allowed tracking.</summary>
    public const string ZeroId = "00000000-0000-0000-0000-000000000000";
}
