/*
 * Checks how a patch delivered as a remote config value reaches the core configuration, both while
 * start-up waits for it and when the core is already running. Config builds the start-up JSON that
 * names the handler and the server, Answer wraps a patch as the server's reply, and StartAndWait
 * runs the core until it settles. SampleReader records in static fields what the sample node held
 * when that service started, so 'shipped' and 3 mean that no patch had taken effect by then.
 */
using Crumbleworks.Framework.Tests.Startup;
using Crumbleworks.Framework.Tests.Support;
using Selvane;
using Selvane.RemoteConfig;

namespace Crumbleworks.Framework.Tests.RemoteConfig;

public class RemoteConfigPatchHandlerTests : FrameworkTest
{
    /// <summary>
    /// The fields are static and outlive a test; a value left by an earlier one could pass for
    /// something read in this start.
    /// </summary>
    public RemoteConfigPatchHandlerTests()
    {
        SampleReader.SeenText = "";
        SampleReader.SeenNumber = 0;
    }

    /// <summary>
    /// With the $$ prefix only double braces are interpolation holes, so the JSON's single braces
    /// need no escaping. The wait flag is spelled out because a C# bool would print as 'True',
    /// which is not valid JSON.
    /// </summary>
    static string Config(string url, bool wait = true, string diffKey = "CORE_CONFIG_DIFF") => Json.Q($$"""
    {
      'servicesFacade': { 'remoteConfigHandlerTypeName': 'RemoteConfigPatchHandler', 'waitForRemoteConfig': {{(wait ? "true" : "false")}} },
      'remote_config': { 'serverUrl': '{{url}}', 'fetchTimeoutSeconds': 5, 'minimumFetchIntervalSeconds': 0, 'coreDiffKey': '{{diffKey}}' },
      'sample': { 'text': 'shipped', 'number': 3 }
    }
    """);

    /// <summary>
    /// The patch travels as a string inside the JSON reply. The serializer escapes it, so even a
    /// malformed patch arrives intact in a well-formed answer and fails only when it is applied.
    /// </summary>
    static string Answer(string diff) => System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["CORE_CONFIG_DIFF"] = diff, ["Other"] = "x" });

    void StartAndWait(string config)
    {
        StartCore(config, typeof(SampleReader), typeof(RemoteConfigService));
        // Waits for the start-up to end rather than to succeed, so a failed start is reported by
        // the assertion below instead of pumping on.
        PumpUntil(() => !Core.IsInitializing);
        Assert.True(Core.IsInitialized);
    }

    [Fact]
    public void The_services_start_only_after_the_remote_patch_is_applied_and_kept()
    {
        using var server = new TinyHttpServer(200, Answer(Json.Q("{ 'sample': { 'text': 'patched' } }")));

        StartCore(Config(server.Url), typeof(SampleReader), typeof(RemoteConfigService));
        // No callbacks have been pumped yet, so the core must still be waiting and SampleReader
        // must not have run.
        Assert.True(Core.IsInitializing);
        Assert.Equal("", SampleReader.SeenText);
        PumpUntil(() => Core.IsInitialized);

        Assert.Equal("patched", SampleReader.SeenText);
        Assert.Contains("Waiting for config.", Infos);
        Assert.Contains("Fetching remote config.", Infos);
        Assert.True(File.Exists(Path.Combine(DataDir, ConfigPatcher.LastPatchFileName)));

        // Next start, with the server gone: the kept patch still applies.
        server.Dispose();
        Core.Reset();
        // Cleared so that 'patched' can only come from the second start.
        SampleReader.SeenText = "";
        StartAndWait(Config(server.Url));
        Assert.Equal("patched", SampleReader.SeenText);
        Assert.Contains("Downloading the remote configuration failed.", Errors);
    }

    [Fact]
    public void A_patch_given_as_a_JSON_object_rather_than_text_applies_too()
    {
        // The provider passes a nested object on as its JSON text, so the handler gets the same
        // kind of string as from Answer.
        using var server = new TinyHttpServer(200, Json.Q("{ 'CORE_CONFIG_DIFF': { 'sample': { 'number': 42 } } }"));
        StartAndWait(Config(server.Url));
        Assert.Equal(42, SampleReader.SeenNumber);
    }

    [Fact]
    public void Values_without_the_patch_key_leave_the_configuration_as_it_was()
    {
        using var server = new TinyHttpServer(200, Json.Q("{ 'Other': 'x' }"));
        StartAndWait(Config(server.Url));

        Assert.Equal("shipped", SampleReader.SeenText);
        Assert.Contains(Warnings, w => w.Contains("'CORE_CONFIG_DIFF'"));
    }

    [Theory]
    [InlineData(500, "{}")]
    [InlineData(200, "not json")]
    public void A_failed_fetch_still_completes_the_start_up(int status, string body)
    {
        using var server = new TinyHttpServer(status, body);
        StartAndWait(Config(server.Url));

        Assert.Equal("shipped", SampleReader.SeenText);
        Assert.Contains("Downloading the remote configuration failed.", Errors);
    }

    /// <summary>
    /// Columns are a label, the patch and a piece of the expected log line. The first five are
    /// refused as a whole; 'deep' is well-formed JSON, 200 objects inside each other, so its
    /// nesting is what gets it refused. The last four are readable but clash with the
    /// configuration: an unknown node, text for a number, an object over a text and a number over
    /// an object.
    /// </summary>
    public static TheoryData<string, string, string> BadPatches => new()
    {
        { "not json", "{ this is not json", "Unable to apply patch. Invalid json format." },
        { "array", "[1, 2, 3]", "Unable to apply patch. Invalid json format." },
        { "text", "\"just text\"", "Unable to apply patch. Invalid json format." },
        { "truncated", "{\"sample\": {\"text\": \"pa", "Unable to apply patch. Invalid json format." },
        { "deep", string.Concat(Enumerable.Repeat("{\"a\":", 200)) + "1" + new string('}', 200), "Unable to apply patch. Invalid json format." },
        { "unknown node", "{\"nosuch\": {\"x\": 1}}", "Config patch adds 'nosuch'" },
        { "wrong type", "{\"sample\": {\"number\": \"many\"}}", "'number' expects Int32" },
        { "subtree over value", "{\"sample\": {\"text\": {\"nested\": 1}}}", "'text' expects String" },
        { "value over subtree", "{\"sample\": 5}", "The change from PropertyTree to Property is not supported" },
    };

    [Theory]
    [MemberData(nameof(BadPatches))]
    public void A_bad_remote_patch_is_reported_and_the_core_still_starts(string kind, string diff, string reported)
    {
        using var server = new TinyHttpServer(200, Answer(diff));
        StartAndWait(Config(server.Url));

        // Searches Lines rather than Errors, which leaves the log level of each case open.
        Assert.Contains(Lines, l => l.Message.Contains(reported));
        Assert.Equal("shipped", SampleReader.SeenText);
        Assert.Equal(3, SampleReader.SeenNumber);
        Assert.False(string.IsNullOrEmpty(kind));
    }

    [Fact]
    public void A_very_large_patch_is_refused_and_the_core_still_starts()
    {
        StartAndWait(Config(""));
        // The surrounding JSON adds 22 characters to the x's, so the text exceeds the limit while
        // staying well formed.
        string large = "{\"sample\":{\"text\":\"" + new string('x', PropertyTreeJson.MaxPatchLength) + "\"}}";

        ConfigTools.ApplyPatch(large, persist: true);

        Assert.Contains(Errors, e => e.StartsWith("Unable to apply patch. Invalid json format.") && e.Contains("at most"));
        // Read from the live configuration, because SampleReader ran before the patch and would
        // show 'shipped' in either case.
        Assert.Equal("shipped", Core.Config!.GetDeserializedPropertyTree<Configuration.SampleConfigNode>()!.text);
    }

    [Fact]
    public void An_empty_patch_key_with_waiting_is_an_error_and_the_start_up_goes_on()
    {
        // A handler that did not start cannot end the wait, so the core has to log the error and
        // go on without it; otherwise the start-up would never settle.
        StartAndWait(Config("", diffKey: ""));

        Assert.Contains(Errors, e => e.StartsWith("Remote config handler failed to start") && e.Contains("core remote config key is empty"));
        Assert.Equal("shipped", SampleReader.SeenText);
    }

    [Fact]
    public void An_unknown_handler_class_is_an_error_and_the_start_up_goes_on()
    {
        StartAndWait(Json.Q("{ 'servicesFacade': { 'remoteConfigHandlerTypeName': 'NoSuchHandler', 'waitForRemoteConfig': true } }"));
        Assert.Contains("Remote config handler type 'NoSuchHandler' not found.", Errors);
    }

    [Fact]
    public void Without_waiting_the_fetch_starts_once_the_core_is_up_and_patches_the_running_services()
    {
        using var server = new TinyHttpServer(200, Answer(Json.Q("{ 'sample': { 'text': 'late patch' } }")));
        StartCore(Config(server.Url, wait: false), typeof(SampleReader), typeof(RemoteConfigService));
        Assert.True(Core.IsInitialized);
        Assert.Equal("shipped", SampleReader.SeenText);
        // Fetched once and then polled, so the patch has to change this very object; a replacement
        // node would leave it at 'shipped'.
        var node = Core.Config!.GetDeserializedPropertyTree<Configuration.SampleConfigNode>()!;

        PumpUntil(() => node.text == "late patch");

        Assert.Contains("Fetching remote config.", Infos);
    }
}
