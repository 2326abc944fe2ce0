/*
 * Fetches remote-config values and hands them on through events. FetchRemoteConfig decides on the
 * calling thread whether a fetch is needed, copies the settings into locals and starts FetchAsync
 * on a pool thread. That method turns the expected failures into a FetchResult, and Complete,
 * dispatched to the main thread, stores the map and raises a loading event. Initialize must come
 * first, because it fills in the settings. The fields change without a lock, so the public methods
 * belong on the main thread, where Complete runs.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Selvane.Logging;
using Selvane.Threading;
using Selvane.Utilities;

namespace Selvane.RemoteConfig;

/// <summary>
/// The desktop remote-config SDK: fetches a JSON object of values over HTTP from the configured address,
/// within a time-out; without an address it reads a local override file in the data directory, and
/// without that the fetch fails. Results are raised on the main thread.
/// </summary>
public sealed class DesktopRemoteConfigProvider : IRemoteConfigProvider
{
    static readonly HttpClient sharedClient = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 3,
        ConnectTimeout = TimeSpan.FromSeconds(10),
    })
    {
        // Each fetch sets its own limit in FetchAsync. The client's default of 100 seconds would
        // cut short a configured time-out of 120.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    readonly HttpClient client;
    RemoteConfigConfigNode? settings;
    readonly string? dataDirectory;
    IReadOnlyDictionary<string, string> remoteConfig = new Dictionary<string, string>();
    /// <summary>
    /// Non-null while a fetch is outstanding. The object also identifies that fetch when Complete
    /// compares references.
    /// </summary>
    CancellationTokenSource? running;
    /// <summary>
    /// A Stopwatch timestamp; -1 means no fetch has succeeded yet, so the minimum interval does not
    /// apply.
    /// </summary>
    long lastSuccessTimestamp = -1;
    /// <summary>
    /// Deinitialize raises this number, and Complete drops a result that was started under an older
    /// one.
    /// </summary>
    int generation;

    /// <summary>Reads its settings from the core configuration when it is initialized.</summary>
    public DesktopRemoteConfigProvider() : this(null, null, null) { }

    /// <param name="settings">Null reads the "remote_config" node at initialization.</param>
    /// <param name="dataDirectory">Null uses the persistent data directory.</param>
    public DesktopRemoteConfigProvider(RemoteConfigConfigNode? settings, string? dataDirectory, HttpClient? client)
    {
        this.settings = settings;
        this.dataDirectory = dataDirectory;
        this.client = client ?? sharedClient;
    }

    public event Action? RemoteConfigInitializedSuccessful;
    public event Action<IReadOnlyDictionary<string, string>>? RemoteConfigLoadingSucceeded;
    public event Action? RemoteConfigLoadingFailed;

    public bool IsInitialized { get; private set; }
    public bool IsRemoteConfigInitialized => IsInitialized;
    public bool IsRemoteConfigLoaded => remoteConfig.Count > 0;
    public IReadOnlyDictionary<string, string> RemoteConfig => remoteConfig;
    public bool IsFetching => running is not null;

    public void Initialize()
    {
        if (IsInitialized) return;
        settings ??= Core.Config?.GetDeserializedPropertyTreeOrDefault<RemoteConfigConfigNode>() ?? new RemoteConfigConfigNode();
        IsInitialized = true;
        // On the main thread this raises the event before Initialize returns, so listeners must
        // subscribe before calling it.
        ThreadUtility.ExecuteOnMainThread(() => RemoteConfigInitializedSuccessful?.Invoke());
    }

    public void Deinitialize()
    {
        if (!IsInitialized) return;
        IsInitialized = false;
        // The cancelled fetch still reaches Complete, where the changed number keeps it from
        // storing values or raising an event. The map and the success time stay, so a fetch soon
        // after a new Initialize can still be answered from them.
        generation++;
        running?.Cancel();
        running = null;
    }

    public void FetchRemoteConfig()
    {
        if (!IsInitialized)
        {
            Log.Warning("DesktopRemoteConfigProvider :: FetchRemoteConfig :: not initialized.");
            ThreadUtility.ExecuteOnMainThread(() => RemoteConfigLoadingFailed?.Invoke());
            return;
        }
        // One fetch at a time; everyone listening hears its one result.
        if (running is not null) return;
        var node = settings!;
        // With an interval of 3600, a call 1000 seconds after a success gets the stored map, and
        // one after 3600 seconds goes to the source. Zero or less turns this shortcut off.
        if (lastSuccessTimestamp >= 0 && Stopwatch.GetElapsedTime(lastSuccessTimestamp).TotalSeconds < node.minimumFetchIntervalSeconds)
        {
            var cached = remoteConfig;
            ThreadUtility.ExecuteOnMainThread(() => RemoteConfigLoadingSucceeded?.Invoke(cached));
            return;
        }
        var cancel = new CancellationTokenSource();
        running = cancel;
        int run = generation;
        // NaN and infinity become 10 seconds, because Clamp would let NaN through and TimeSpan
        // rejects it. Finite values are bounded: 0 gives 0.05 and 500 gives 120.
        var timeout = TimeSpan.FromSeconds(Math.Clamp(double.IsFinite(node.fetchTimeoutSeconds) ? node.fetchTimeoutSeconds : 10, 0.05, 120));
        string address = node.serverUrl ?? "";
        string overrideName = node.localOverrideFileName ?? "";
        string directory = dataDirectory ?? Application.PersistentDataPath;
        _ = Task.Run(async () =>
        {
            FetchResult result;
            // Anything FetchAsync does not handle itself becomes a failure here, so that Complete
            // is still queued. Without that, running would stay set and block later fetches.
            try { result = await FetchAsync(address, overrideName, directory, timeout, cancel.Token).ConfigureAwait(false); }
            catch (Exception e) { result = FetchResult.Fail("unexpected error: " + e.Message); }
            ThreadUtility.ExecuteOnMainThread(() => Complete(result, run, cancel));
        });
    }

    void Complete(FetchResult result, int run, CancellationTokenSource cancel)
    {
        // After Deinitialize and a new fetch, running belongs to the newer one and must be left
        // alone. Clearing it before the events lets a listener start another fetch from its
        // handler.
        if (ReferenceEquals(running, cancel)) running = null;
        cancel.Dispose();
        if (run != generation) return;
        if (result.Values is { } values)
        {
            // The map is replaced, not modified, so a listener that kept the earlier one sees no
            // change. An empty object also counts as a success and starts the interval, though
            // IsRemoteConfigLoaded stays false.
            remoteConfig = values;
            lastSuccessTimestamp = Stopwatch.GetTimestamp();
            RemoteConfigLoadingSucceeded?.Invoke(values);
            return;
        }
        Log.WarningFormat("DesktopRemoteConfigProvider :: FetchRemoteConfig :: failed: {0}", result.Error);
        // The earlier map and success time are untouched, so values already fetched remain
        // readable after a failure.
        RemoteConfigLoadingFailed?.Invoke();
    }

    /// <summary>
    /// Null Values marks a failure, and Error then says why; an empty map is a success.
    /// </summary>
    readonly record struct FetchResult(IReadOnlyDictionary<string, string>? Values, string Error)
    {
        public static FetchResult Fail(string error) => new(null, error);
    }

    async Task<FetchResult> FetchAsync(string address, string overrideName, string directory, TimeSpan timeout, CancellationToken cancel)
    {
        if (address.Length == 0) return ReadOverrideFile(overrideName, directory);
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return FetchResult.Fail("the address is not an http or https address");

        // Fires on the time-out or on Deinitialize. The catch clauses below tell the two apart by
        // looking at cancel, which the timer does not set.
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timer.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
            // Returning once the headers are in lets the status and declared length be checked
            // before the body is read. The timer keeps running and covers the body too.
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return FetchResult.Fail("the server answered " + (int)response.StatusCode);
            // ContentLength is null when the server declares none, and the comparison is then
            // false; ReadLimitedAsync counts the real bytes.
            if (response.Content.Headers.ContentLength > RemoteConfigValues.MaxLength)
                return FetchResult.Fail("the answer is too large");
            string text = await ReadLimitedAsync(response.Content, timer.Token).ConfigureAwait(false);
            return Parse(text);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return FetchResult.Fail($"no answer within {timeout.TotalSeconds:0.###} s");
        }
        catch (OperationCanceledException)
        {
            return FetchResult.Fail("cancelled");
        }
        catch (HttpRequestException e)
        {
            return FetchResult.Fail("request failed: " + e.Message);
        }
        catch (InvalidDataException e)
        {
            return FetchResult.Fail(e.Message);
        }
    }

    static async Task<string> ReadLimitedAsync(HttpContent content, CancellationToken cancel)
    {
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            // Checked before writing, so the buffer cannot pass the limit: 4,194,304 bytes are
            // accepted and one more throws.
            if (buffer.Length + read > RemoteConfigValues.MaxLength) throw new InvalidDataException("the answer is too large");
            buffer.Write(chunk, 0, read);
        }
        // GetBuffer returns the whole backing array, which can be longer than the data, hence the
        // explicit length.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    static FetchResult ReadOverrideFile(string name, string directory)
    {
        // The persistent data path is an empty string until the runtime values are cached, so an
        // early fetch can end here.
        if (directory.Length == 0 || name.Length == 0) return FetchResult.Fail("there is no address and no local override file");
        // The name comes from configuration, which patches may change: it must stay a plain file name.
        if (name != Path.GetFileName(name) || name is "." or ".." || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            return FetchResult.Fail("the local override file name is not a plain file name");
        string path = Path.Combine(directory, name);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return FetchResult.Fail("there is no address and no local override file");
            // This limit is in bytes, while Parse counts characters, and one character can take
            // several bytes. Files up to 16 MiB are read, and Parse then applies the exact limit.
            if (info.Length > (long)RemoteConfigValues.MaxLength * 4) return FetchResult.Fail("the local override file is too large");
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FetchResult.Fail("the local override file cannot be read: " + e.Message);
        }
    }

    static FetchResult Parse(string text)
    {
        try { return new FetchResult(RemoteConfigValues.Parse(text), ""); }
        catch (JsonException e) { return FetchResult.Fail("the answer is not a JSON object of values: " + e.Message); }
    }
}
