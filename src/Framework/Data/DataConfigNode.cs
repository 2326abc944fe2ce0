/*
 * Names the container opened at start-up; an empty key leaves the module without a default one.
 */
namespace Selvane.Data;

public sealed class DataConfigNode : ConfigNode
{
    public const string ConfigKey = "data";
    public const string DefaultNodeName = "Data Config Node";

    public override string Key => ConfigKey;

    public string defaultLocalContainerKey = "local";
}
