namespace Selvane;

public sealed class DiagnosticsConfig : ConfigNode
{
    public const string ConfigKey = "diagnostics";
    public const string DefaultNodeName = "Diagnostics Config Node";

    public override string Key => ConfigKey;

    /// <summary>"true" in any letter case makes <see cref="Exceptions.Throw"/> raise.</summary>
    public string throwExceptions = "true";
}
