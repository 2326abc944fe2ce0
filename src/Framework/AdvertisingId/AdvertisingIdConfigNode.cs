namespace Selvane.AdvertisingId;

public sealed class AdvertisingIdConfigNode : ConfigNode
{
    public const string ConfigKey = "advertising_id";
    public const string DefaultNodeName = "Advertising Id Config Node";

    public override string Key => ConfigKey;

    /// <summary>Whether this platform offers an advertising identifier at all.</summary>
    public bool isSupported = true;
}
