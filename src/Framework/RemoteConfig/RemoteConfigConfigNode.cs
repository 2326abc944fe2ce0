namespace Selvane.RemoteConfig;

public sealed class RemoteConfigConfigNode : ConfigNode
{
    public const string ConfigKey = "remote_config";
    public const string DefaultNodeName = "Remote Config Config Node";
    public const string DefaultCoreDiffKey = "CORE_CONFIG_DIFF";

    public override string Key => ConfigKey;

    public bool remoteConfigEditorMode;
    public string appId = "";
    public string apiKey = "";
    public string projectId = "";
    /// <summary>The remote key whose value is the core configuration patch.</summary>
    public string coreDiffKey = DefaultCoreDiffKey;

    /// <summary>Where the desktop provider fetches the JSON object of values (http or https); empty: the local override file.</summary>
    public string serverUrl = "";
    public double fetchTimeoutSeconds = 10;
    /// <summary>A fetch sooner than this after a successful one answers with the values already fetched.</summary>
    public double minimumFetchIntervalSeconds = 3600;
    /// <summary>A file name in the persistent data directory, read when there is no address.</summary>
    public string localOverrideFileName = "remote_config.json";
}
