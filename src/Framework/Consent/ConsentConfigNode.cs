namespace Selvane.Consent;

public sealed class ConsentConfigNode : ConfigNode
{
    public const string ConfigKey = "consent";
    public const string DefaultNodeName = "Consent Config Node";

    public override string Key => ConfigKey;

    /// <summary>Null when the node has none: every type then counts as asked for automatically.</summary>
    public List<ConsentTypeViewConfiguration>? consentTypeViewConfigurations;
    public string consentManagementViewTypeName = "";
    public string consentStatusDataTypeName = nameof(PreferencesConsentStatusData);
}
