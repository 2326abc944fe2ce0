/*
 * Carries the core's start-up choices under one configuration key; a fresh node has automatic
 * start and remote waiting off, and its handler name and ignored-failure list empty.
 */
namespace Selvane;

/// <summary>Start-up settings of the framework core.</summary>
public sealed class ServicesFacadeConfigNode : ConfigNode
{
    public const string ConfigKey = "servicesFacade";
    public const string DefaultNodeName = "Services Facade Config Node";

    public override string Key => ConfigKey;

    public bool initializeCoreAutomatically;
    public string remoteConfigHandlerTypeName = "";
    public bool waitForRemoteConfig;
    public ServicesConfig servicesConfig = new();
    public List<string> ignoredInitializationFailureTypes = [];
}
