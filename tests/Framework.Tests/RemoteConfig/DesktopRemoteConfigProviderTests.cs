/*
 * Drives DesktopRemoteConfigProvider against a local HTTP server or an override file and checks
 * which events it raises, how often and on which thread. Tests build a provider with Provider and
 * usually call Fetch, which subscribes through Watch, initializes, fetches and pumps until a
 * result has landed in the Outcome. Server results come back through the callback queue, so tests
 * that expect silence drain it with ThreadUtility.InvokeAwaitingCallbacks before they assert. The
 * last test goes through RemoteConfigWrapper and the core service instead of a provider of its
 * own.
 */
using Crumbleworks.Framework.Tests.Support;
using Selvane.RemoteConfig;

namespace Crumbleworks.Framework.Tests.RemoteConfig;

public class DesktopRemoteConfigProviderTests : FrameworkTest
{
    sealed class Outcome
    {
        /// <summary>
        /// Keeps the delivered maps themselves rather than a count, so a test can compare them by
        /// reference with the provider's own map.
        /// </summary>
        public readonly List<IReadOnlyDictionary<string, string>> Succeeded = [];
        public int Failed;
        public int Initialized;
        /// <summary>
        /// One thread id per success or failure event, so comparing it with a one-element list
        /// checks the thread and the number of events together.
        /// </summary>
        public readonly List<int> Threads = [];
        /// <summary>
        /// Turns true at the first result of either kind. Initialization does not count, so a wait
        /// on this cannot end before the fetch has answered.
        /// </summary>
        public bool Done => Succeeded.Count + Failed > 0;
    }

    /// <summary>
    /// Must be called before the action under test, because handlers hear only what is raised after
    /// they subscribe. A second call on the same provider gives a fresh Outcome that sees later
    /// events only, while the first one keeps counting.
    /// </summary>
    Outcome Watch(IRemoteConfigProvider provider)
    {
        var outcome = new Outcome();
        provider.RemoteConfigInitializedSuccessful += () => outcome.Initialized++;
        provider.RemoteConfigLoadingSucceeded += map => { outcome.Succeeded.Add(map); outcome.Threads.Add(Environment.CurrentManagedThreadId); };
        provider.RemoteConfigLoadingFailed += () => { outcome.Failed++; outcome.Threads.Add(Environment.CurrentManagedThreadId); };
        return outcome;
    }

    /// <summary>
    /// The zero interval keeps the minimum-interval rule out of play unless a test asks for it. An
    /// empty url makes the provider look for overrideName in DataDir.
    /// </summary>
    DesktopRemoteConfigProvider Provider(string url, double timeout = 5, double interval = 0, string overrideName = "remote_config.json") =>
        new(new RemoteConfigConfigNode
        {
            serverUrl = url,
            fetchTimeoutSeconds = timeout,
            minimumFetchIntervalSeconds = interval,
            localOverrideFileName = overrideName,
        }, DataDir, null);

    /// <summary>
    /// Subscribes before Initialize, so that an initialized event raised inside that call is
    /// counted. The pump stops at the first result, so a test that has to rule out a second one
    /// must wait longer by itself.
    /// </summary>
    Outcome Fetch(DesktopRemoteConfigProvider provider)
    {
        var outcome = Watch(provider);
        provider.Initialize();
        provider.FetchRemoteConfig();
        PumpUntil(() => outcome.Done);
        return outcome;
    }

    [Fact]
    public void A_fetch_delivers_the_server_values_on_the_main_thread()
    {
        // Each kind of value is converted in its own way: text passes unchanged, the nested object
        // comes back as its JSON text with its spaces, 5 becomes "5", and null leaves its key out
        // of the map.
        using var server = new TinyHttpServer(200, Json.Q("{ 'InterstitialDelay': '30', 'TESTER_GUI_ON': 'TRUE', 'CORE_CONFIG_DIFF': { 'a': { 'b': 1 } }, 'Number': 5, 'Gone': null }"));
        var provider = Provider(server.Url);

        var outcome = Fetch(provider);

        Assert.Equal(1, outcome.Initialized);
        var map = Assert.Single(outcome.Succeeded);
        Assert.Equal("30", map["InterstitialDelay"]);
        Assert.Equal("TRUE", map["TESTER_GUI_ON"]);
        Assert.Equal(Json.Q("{ 'a': { 'b': 1 } }"), map["CORE_CONFIG_DIFF"]);
        Assert.Equal("5", map["Number"]);
        Assert.False(map.ContainsKey("Gone"));
        Assert.True(provider.IsRemoteConfigLoaded);
        Assert.Same(map, provider.RemoteConfig);
        Assert.Equal([Environment.CurrentManagedThreadId], outcome.Threads);
    }

    [Fact]
    public void A_server_that_does_not_answer_in_time_fails_the_fetch()
    {
        // The reply is made to hang, so elapsed time alone can fail the fetch; 0.2 s keeps the
        // test short.
        using var server = new TinyHttpServer(_ => new TinyHttpServer.Reply(200, "", Hang: true));
        var provider = Provider(server.Url, timeout: 0.2);

        var outcome = Fetch(provider);

        Assert.Equal(1, outcome.Failed);
        Assert.Empty(outcome.Succeeded);
        Assert.Contains(Warnings, w => w.Contains("no answer within 0.2 s"));
        Assert.False(provider.IsRemoteConfigLoaded);
    }

    /// <summary>
    /// The 500 and 404 cases carry a valid empty object, so the status alone has to fail them. The
    /// 200 cases fail on the body alone: broken JSON, an array, a bare string and nothing at all.
    /// </summary>
    [Theory]
    [InlineData(500, "{}", "answered 500")]
    [InlineData(404, "{}", "answered 404")]
    [InlineData(200, "{ 'broken", "not a JSON object")]
    [InlineData(200, "[ 'a', 'b' ]", "not a JSON object")]
    [InlineData(200, "'text'", "not a JSON object")]
    [InlineData(200, "", "not a JSON object")]
    public void An_error_status_or_an_answer_that_is_not_an_object_fails_the_fetch(int status, string body, string reason)
    {
        using var server = new TinyHttpServer(status, Json.Q(body));

        var outcome = Fetch(Provider(server.Url));

        Assert.Equal(1, outcome.Failed);
        Assert.Contains(Warnings, w => w.Contains(reason));
    }

    [Fact]
    public void An_answer_larger_than_the_limit_fails_the_fetch()
    {
        // The JSON around the x's adds 10 characters, so the body is just over the limit but still
        // a well-formed object, and only the size check can refuse it. It is plain ASCII, so its
        // length is the same in characters and in bytes.
        string body = "{\"big\":\"" + new string('x', RemoteConfigValues.MaxLength) + "\"}";
        using var server = new TinyHttpServer(200, body);

        var outcome = Fetch(Provider(server.Url));

        Assert.Equal(1, outcome.Failed);
        Assert.Contains(Warnings, w => w.Contains("too large"));
    }

    [Fact]
    public void An_empty_object_is_a_successful_fetch_that_loads_nothing()
    {
        using var server = new TinyHttpServer(200, "{}");
        var provider = Provider(server.Url);

        var outcome = Fetch(provider);

        Assert.Empty(Assert.Single(outcome.Succeeded));
        // The flag follows whether there are values, not whether a fetch succeeded: the success
        // event came, with an empty map.
        Assert.False(provider.IsRemoteConfigLoaded);
    }

    [Fact]
    public void Within_the_minimum_interval_a_fetch_answers_with_the_values_already_fetched()
    {
        using var server = new TinyHttpServer(200, Json.Q("{ 'k': 'v' }"));
        var provider = Provider(server.Url, interval: 3600);
        var first = Fetch(provider);

        // Nothing is pumped after the second fetch, so the stored values have to be delivered
        // inside the FetchRemoteConfig call. The separate watcher leaves out the first result.
        var second = Watch(provider);
        provider.FetchRemoteConfig();

        Assert.Same(first.Succeeded[0], Assert.Single(second.Succeeded));
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public void A_fetch_started_while_one_runs_shares_its_single_result()
    {
        // Holds the server's answer back, so the first request is certain to be unfinished when
        // the second fetch is called.
        var gate = new ManualResetEventSlim(false);
        using var server = new TinyHttpServer(_ => { gate.Wait(); return new TinyHttpServer.Reply(200, "{ \"k\": \"v\" }"); });
        var provider = Provider(server.Url);
        var outcome = Watch(provider);
        provider.Initialize();

        provider.FetchRemoteConfig();
        provider.FetchRemoteConfig();
        gate.Set();
        PumpUntil(() => outcome.Done);
        // The pump ended at the first result. Waiting a little and draining the queue once more
        // gives a second result the chance to show up before the count is checked.
        Thread.Sleep(50);
        Selvane.Threading.ThreadUtility.InvokeAwaitingCallbacks();

        Assert.Single(outcome.Succeeded);
        Assert.Equal(1, server.Requests);
    }

    [Fact]
    public void A_result_arriving_after_deinitialization_is_dropped()
    {
        var gate = new ManualResetEventSlim(false);
        using var server = new TinyHttpServer(_ => { gate.Wait(); return new TinyHttpServer.Reply(200, "{ \"k\": \"v\" }"); });
        var provider = Provider(server.Url);
        var outcome = Watch(provider);
        provider.Initialize();
        provider.FetchRemoteConfig();

        // The gate is still closed here, so the answer cannot arrive before the provider has been
        // deinitialized.
        provider.Deinitialize();
        gate.Set();
        // No event is expected, so there is no condition to pump for; the pause lets the released
        // answer reach the queue before it is drained.
        Thread.Sleep(100);
        Selvane.Threading.ThreadUtility.InvokeAwaitingCallbacks();

        Assert.False(outcome.Done);
        Assert.False(provider.IsRemoteConfigLoaded);
    }

    [Theory]
    [InlineData("file://server/share/config.json")]
    [InlineData("ftp://127.0.0.1/config.json")]
    [InlineData("not an address")]
    public void An_address_that_is_not_http_or_https_fails_without_a_request(string address)
    {
        var outcome = Fetch(Provider(address));
        Assert.Equal(1, outcome.Failed);
        Assert.Contains(Warnings, w => w.Contains("not an http or https address"));
    }

    [Fact]
    public void Without_an_address_the_local_override_file_is_read()
    {
        // The name is the default overrideName of Provider; with another name the fetch would not
        // find the file.
        File.WriteAllText(Path.Combine(DataDir, "remote_config.json"), Json.Q("{ 'k': 'from file' }"));

        var outcome = Fetch(Provider(""));

        Assert.Equal("from file", Assert.Single(outcome.Succeeded)["k"]);
    }

    [Fact]
    public void Without_an_address_or_an_override_file_the_fetch_fails()
    {
        var outcome = Fetch(Provider(""));
        Assert.Equal(1, outcome.Failed);
        Assert.Contains(Warnings, w => w.Contains("no local override file"));
    }

    [Theory]
    [InlineData("../remote_config.json")]
    [InlineData("sub/remote_config.json")]
    [InlineData("..")]
    public void An_override_file_name_that_is_a_path_is_refused(string name)
    {
        // The file really exists in the subfolder, so 'sub/remote_config.json' must be refused for
        // its form and not because nothing is there. '..' contains no separator, so looking for
        // slashes alone would let it through.
        Directory.CreateDirectory(Path.Combine(DataDir, "sub"));
        File.WriteAllText(Path.Combine(DataDir, "sub", "remote_config.json"), "{ \"k\": \"v\" }");

        var outcome = Fetch(Provider("", overrideName: name));

        Assert.Equal(1, outcome.Failed);
        Assert.Contains(Warnings, w => w.Contains("not a plain file name"));
    }

    [Fact]
    public void A_fetch_before_initialization_fails()
    {
        var provider = Provider("");
        var outcome = Watch(provider);
        // Fetch is no use here because it initializes first. Nothing is pumped, so the failure has
        // to be raised inside this call.
        provider.FetchRemoteConfig();
        Assert.Equal(1, outcome.Failed);
    }

    [Fact]
    public void The_wrapper_finds_the_desktop_provider_once_and_the_service_forwards_to_it()
    {
        var found = RemoteConfigWrapper.Instance;
        Assert.IsType<DesktopRemoteConfigProvider>(found);
        Assert.Same(found, RemoteConfigWrapper.Instance);
        Assert.Contains("Created: Selvane.RemoteConfig.DesktopRemoteConfigProvider", Infos);

        // The configuration below gives neither a server address nor a file name, so the node's
        // defaults have to lead to this file.
        File.WriteAllText(Path.Combine(DataDir, "remote_config.json"), Json.Q("{ 'k': 'v' }"));
        StartCore(Json.Q("{ 'remote_config': { 'minimumFetchIntervalSeconds': 0 } }"), typeof(RemoteConfigService));
        var service = Selvane.Core.GetService<IRemoteConfigService>()!;
        IReadOnlyDictionary<string, string>? seen = null;
        service.RemoteConfigLoadingSucceeded += map => seen = map;

        Assert.True(service.IsRemoteConfigInitialized);
        service.FetchRemoteConfig();
        PumpUntil(() => seen is not null);

        Assert.True(service.IsRemoteConfigLoaded);
        Assert.Equal("v", service.RemoteConfig["k"]);
        Selvane.Core.Deinitialize();
        // The instance was taken from the wrapper before the core started, so this shows that the
        // core's shutdown reaches that shared object through the service.
        Assert.False(found.IsInitialized);
    }
}
