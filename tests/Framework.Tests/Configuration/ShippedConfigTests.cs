/*
 * Ties the config.json in the repository to the text the build carries and to the hash compiled
 * into ConfigHash, then reads that config into its typed nodes. LoadConfigText is the common
 * entry: its flag decides whether a file under StreamingAssetsPath is preferred to the carried
 * resource, which comes through the replaceable ResourceTextLoader delegate. Classes are named in
 * the config as text, so the last test resolves those names through ReflectionUtility, and
 * renaming a class without editing the config fails there.
 */
using Crumbleworks.Framework.Tests.Support;
using Selvane;
using Selvane.AdvertisingId;
using Selvane.ApplicationMetadata;
using Selvane.Consent;
using Selvane.Data;
using Selvane.Logging;
using Selvane.PrivacyPolicy;
using Selvane.RemoteConfig;
using Selvane.Utilities;

namespace Crumbleworks.Framework.Tests.Configuration;

public class ShippedConfigTests : FrameworkTest
{
    [Fact]
    public void The_compiled_hash_is_the_MD5_of_the_shipped_file_and_of_the_text_the_build_carries()
    {
        string fileText = File.ReadAllText(RepositoryFile("resources", "Core", "config.json"));
        string? carried = ConfigTools.LoadConfigText(preferStreamingCopy: false);

        // Any edit to config.json, even to its whitespace, needs a new HashValue; the single space
        // appended below is enough to make ValidateHash fail.
        Assert.Equal(CryptographyUtility.MD5(fileText), ConfigHash.HashValue);
        Assert.Equal(fileText, carried);
        Assert.True(ConfigTools.ValidateHash(carried!));
        Assert.True(ConfigTools.IsHashValid);
        Assert.False(ConfigTools.ValidateHash(carried + " "));
    }

    [Fact]
    public void A_streaming_copy_is_preferred_when_asked_for_and_present()
    {
        string dir = Path.Combine(Application.StreamingAssetsPath, "Core");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "config.json"), "{ \"streaming\": {} }");

        // The file holds a marker text that the shipped config does not equal, so the two calls
        // show which source each flag value picked.
        Assert.Equal("{ \"streaming\": {} }", ConfigTools.LoadConfigText(preferStreamingCopy: true));
        Assert.NotEqual("{ \"streaming\": {} }", ConfigTools.LoadConfigText(preferStreamingCopy: false));
    }

    [Fact]
    public void A_missing_resource_is_reported_as_local_config_not_found()
    {
        // The loader is static, so it is put back in a finally block; otherwise a failed assertion
        // would leave later tests without a config.
        var previous = ConfigTools.ResourceTextLoader;
        ConfigTools.ResourceTextLoader = _ => null;
        try
        {
            Assert.Null(ConfigTools.LoadConfigText(false));
        }
        finally
        {
            ConfigTools.ResourceTextLoader = previous;
        }
        Assert.Contains("Local config not found", Warnings);
        // The working loader is back by now, yet this still reads false, so the property does not
        // load the text afresh to answer.
        Assert.False(ConfigTools.IsHashValid);
    }

    [Fact]
    public void Every_node_of_the_shipped_configuration_reads_without_a_warning()
    {
        // The full config is parsed under MaxConfigLength, passed explicitly, because Parse
        // otherwise applies the limit meant for patches.
        var config = new Selvane.Config(PropertyTreeJson.Parse(ConfigTools.LoadConfigText(false)!, PropertyTreeJson.MaxConfigLength));

        var facade = config.GetDeserializedPropertyTree<ServicesFacadeConfigNode>()!;
        var consent = config.GetDeserializedPropertyTree<ConsentConfigNode>()!;
        var metadata = config.GetDeserializedPropertyTree<ApplicationMetadataConfigNode>()!;
        var popup = config.GetDeserializedPropertyTree<PrivacyPolicyViewConfigNode>()!;
        var remote = config.GetDeserializedPropertyTree<RemoteConfigConfigNode>()!;
        var logger = config.GetDeserializedPropertyTree<LoggerConfiguratorConfigNode>()!;
        var diagnostics = config.GetDeserializedPropertyTree<DiagnosticsConfig>()!;
        var data = config.GetDeserializedPropertyTree<DataConfigNode>()!;
        var advertisingId = config.GetDeserializedPropertyTree<AdvertisingIdConfigNode>()!;

        // Must stay after all the reads above: a warning from any of the nodes lands in the same
        // list, so one check covers them together.
        Assert.Empty(Warnings);
        Assert.True(facade.initializeCoreAutomatically);
        Assert.True(facade.waitForRemoteConfig);
        Assert.Equal(typeof(RemoteConfigPatchHandler), ReflectionUtility.FindType(facade.remoteConfigHandlerTypeName));
        Assert.Equal(typeof(DataService), ReflectionUtility.FindType(facade.servicesConfig.dataServiceType));
        Assert.Equal(2, consent.consentTypeViewConfigurations!.Count);
        // The config entry combines two flags, and the position in the list matters here: the
        // policy view is entry 0 and the identifier view entry 1.
        Assert.Equal(ConsentType.PrivacyPolicy | ConsentType.Analytics, consent.consentTypeViewConfigurations[0].consentType);
        Assert.Equal(typeof(PrivacyPolicyView), ReflectionUtility.FindType(consent.consentTypeViewConfigurations[0].consentViewTypeName));
        Assert.Equal(typeof(AdvertisingIdentifierConsentView), ReflectionUtility.FindType(consent.consentTypeViewConfigurations[1].consentViewTypeName));
        Assert.Equal(typeof(PreferencesConsentStatusData), ReflectionUtility.FindType(consent.consentStatusDataTypeName));
        Assert.StartsWith("https://legal.crumbleworks.example/", metadata.privacyPolicyUrl);
        Assert.StartsWith("https://legal.crumbleworks.example/", metadata.termsOfServiceUrl);
        Assert.Equal("Accept & Continue", popup.acknowledgeButtonLabelText);
        Assert.Equal("CORE_CONFIG_DIFF", remote.coreDiffKey);
        Assert.Equal(Severity.Warning | Severity.Error, logger.releaseBuildFilterSettings.typeFilter);
        Assert.Equal(typeof(EngineLogOutput), logger.OutputProviderType);
        // This setting is text rather than a bool, hence the comparison with a string.
        Assert.Equal("false", diagnostics.throwExceptions);
        Assert.Equal("local", data.defaultLocalContainerKey);
        Assert.True(advertisingId.isSupported);
    }
}
