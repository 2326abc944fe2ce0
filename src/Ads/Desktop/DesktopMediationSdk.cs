/*
 * Simulates ad loading, showing and closing as three state machines, for the interstitial, the
 * rewarded video and the banner, behind one lock. A call checks and changes state under the lock,
 * then posts an action to the worker, which raises the events; load and video-end actions first
 * check that their token still holds. Init must come first, since interstitial and banner loads
 * fail until its delayed action has run. That action also starts the rewarded cycle, which reloads
 * by itself, whereas the other two load on request. Events and presenter calls are made outside
 * the lock.
 */
using System.Globalization;
using Crumbleworks.Engine;
using Selvane.Threading;

namespace Crumbleworks.Ads.Desktop;

/// <summary>
/// The desktop stand-in for the ad mediation SDK. Loads answer after a delay of real time and fill with a
/// seedable chance; interstitials, rewarded videos and the banner go on screen through the
/// <see cref="Presenter"/>; every paid impression is reported with its revenue. Like the phone SDK, its
/// callbacks come on its own thread (the worker), never on the main thread; the requests are made on the
/// main thread.
/// </summary>
public sealed class DesktopMediationSdk : IDisposable
{
    public const string StandardBannerSize = "BANNER";
    public const string NetworkName = "desktop_network";
    /// <summary>The version text of the SDK's engine plugin, as attribution reports it.</summary>
    public const string PluginVersion = "1.0.0";

    /// <summary>
    /// Only the interstitial uses all four. A loaded rewarded video is None with rewardedAvailable
    /// set, and a banner stays Ready on screen, with bannerVisible telling whether it shows.
    /// </summary>
    enum State { None, Loading, Ready, Showing }

    readonly DesktopMediationSettings settings;
    readonly DesktopMediationWorker worker;
    readonly bool ownsWorker;
    /// <summary>
    /// Used only under the gate, because Random isn't thread-safe and both threads draw from it.
    /// The same seed repeats the same fills and revenues as long as the draws come in the same
    /// order.
    /// </summary>
    readonly Random random;
    /// <summary>
    /// Guards the ad states, tokens and lookups below, since the main thread changes them while
    /// worker actions test them. Keep event and presenter calls out of it: a handler on one thread
    /// could wait for a thread that is blocked here.
    /// </summary>
    readonly object gate = new();
    readonly HashSet<string> cappedPlacements = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> metaData = new(StringComparer.Ordinal);

    /// <summary>
    /// initStarted makes a second Init do nothing; initialized turns true only after the init
    /// delay, and loads test that one.
    /// </summary>
    bool initStarted, initialized;
    State interstitial;
    /// <summary>
    /// Each accepted load takes a new number, so a queued answer can tell whether it still belongs
    /// to the latest load.
    /// </summary>
    int interstitialToken;
    State rewarded;
    /// <summary>
    /// Raised by loads, shows and closes alike, so a timer left from an earlier video never
    /// matches.
    /// </summary>
    int rewardedToken;
    bool rewardedAvailable;
    bool rewardEarned;
    double rewardedStartedAt;
    string rewardedPlacement = "";
    State banner;
    int bannerToken;
    bool bannerVisible;
    long auction;
    double fillRate;
    bool failNextShow;
    bool reportsRevenue = true;

    public DesktopMediationSdk(DesktopMediationSettings settings, DesktopMediationWorker worker, bool ownsWorker = false)
    {
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        this.worker = worker ?? throw new ArgumentNullException(nameof(worker));
        this.ownsWorker = ownsWorker;
        random = settings.Seed is { } seed ? new Random(seed) : new Random();
        fillRate = settings.FillRate;
    }

    /// <summary>The stand-in on its own background thread, on the given clock (the game's real-time clock).</summary>
    public static DesktopMediationSdk CreateThreaded(DesktopMediationSettings settings, IClock clock) =>
        new(settings, new DesktopMediationWorker(clock, startThread: true), ownsWorker: true);

    public DesktopMediationSettings Settings => settings;
    public DesktopMediationWorker Worker => worker;

    /// <summary>What draws the ads; without one they are "on screen" with nothing drawn.</summary>
    public IMediationPresenter? Presenter { get; set; }

    // ---- callbacks, all raised on the worker thread ----
    public event Action? InitializationCompleted;
    public event Action? InterstitialReady;
    public event Action<string>? InterstitialLoadFailed;
    public event Action? InterstitialOpened;
    public event Action? InterstitialShowSucceeded;
    public event Action<string>? InterstitialShowFailed;
    public event Action? InterstitialClicked;
    public event Action? InterstitialClosed;
    public event Action<bool>? RewardedAvailabilityChanged;
    public event Action? RewardedOpened;
    public event Action? RewardedStarted;
    public event Action? RewardedEnded;
    /// <summary>The reward was granted; the argument is the placement's name.</summary>
    public event Action<string>? RewardedRewarded;
    public event Action<string>? RewardedShowFailed;
    public event Action? RewardedClicked;
    public event Action? RewardedClosed;
    public event Action? BannerLoaded;
    public event Action<string>? BannerLoadFailed;
    public event Action? BannerClicked;
    public event Action<MediationImpressionData>? ImpressionDataReady;
    public event Action<string>? SegmentReceived;

    // ---- what the SDK was told, for the console and tests ----
    public string AppKey { get; private set; } = "";
    public string UserId { get; private set; } = "";
    public bool? Consent { get; private set; }
    public bool ClientSideCallbacks { get; private set; }
    public bool TracksNetworkState { get; private set; }
    public bool Paused { get; private set; }
    public MediationSegment? Segment { get; private set; }
    public int InterstitialLoadRequests { get; private set; }
    public int BannerLoadRequests { get; private set; }
    public string BannerSize { get; private set; } = "";
    public BannerPosition BannerPosition { get; private set; }

    /// <summary>Chance, 0 to 1, that a load finds an ad; starts at the settings' value.</summary>
    public double FillRate
    {
        get { lock (gate) return fillRate; }
        // Clamped so that 1 fills every load and 0 none, as the draw is at least 0 and below 1.
        set { lock (gate) fillRate = Math.Clamp(value, 0, 1); }
    }

    /// <summary>The next interstitial or rewarded show fails in the SDK, as a broken creative would.</summary>
    public bool FailNextShow
    {
        get { lock (gate) return failNextShow; }
        // Used up by the next show that gets as far as presenting; one refused for a cap or a
        // missing ad leaves it set.
        set { lock (gate) failNextShow = value; }
    }

    /// <summary>False: impressions are reported without revenue, as for networks that share none.</summary>
    public bool ReportsRevenue
    {
        get { lock (gate) return reportsRevenue; }
        set { lock (gate) reportsRevenue = value; }
    }

    public bool IsInitialized
    {
        get { lock (gate) return initialized; }
    }

    public string? GetMetaData(string key)
    {
        lock (gate) return metaData.TryGetValue(key, out string? v) ? v : null;
    }

    public void SetClientSideCallbacks(bool enabled) => ClientSideCallbacks = enabled;
    public void SetUserId(string userId) => UserId = userId ?? "";
    public void ShouldTrackNetworkState(bool track) => TracksNetworkState = track;
    public void SetConsent(bool consent) => Consent = consent;
    public void OnApplicationPause(bool paused) => Paused = paused;

    public void SetMetaData(string key, string value)
    {
        lock (gate) metaData[key] = value;
    }

    public void SetSegment(MediationSegment segment)
    {
        Segment = segment ?? throw new ArgumentNullException(nameof(segment));
        // Taken now, so the event reports the segment as it stood at this call, even if it changes
        // before the worker runs.
        string text = segment.ToString();
        worker.Post(0, () => SegmentReceived?.Invoke(text));
    }

    /// <summary>Marks a placement as capped (its ads are refused) or frees it again.</summary>
    public void SetPlacementCapped(string placement, bool capped)
    {
        lock (gate)
        {
            if (capped) cappedPlacements.Add(placement);
            else cappedPlacements.Remove(placement);
        }
    }

    public void Init(string appKey)
    {
        lock (gate)
        {
            if (initStarted) return;
            initStarted = true;
        }
        AppKey = appKey ?? "";
        worker.Post(settings.InitDelaySeconds, () =>
        {
            // Set before the event, so a handler can load ads straight away.
            lock (gate) initialized = true;
            InitializationCompleted?.Invoke();
            LoadRewarded();
        });
    }

    // ---- interstitial ----

    public void LoadInterstitial()
    {
        int token;
        lock (gate)
        {
            InterstitialLoadRequests++;
            // Refusals are posted rather than raised here, so that the caller gets them on the
            // worker thread like other answers. The counter above includes refused and dropped
            // requests.
            if (!initialized)
            {
                worker.Post(0, () => InterstitialLoadFailed?.Invoke("SDK not initialized"));
                return;
            }
            if (interstitial == State.Ready)
            {
                worker.Post(0, () => InterstitialReady?.Invoke());
                return;
            }
            // A load already under way or an ad on screen: the request is dropped without an answer.
            if (interstitial != State.None) return;
            interstitial = State.Loading;
            token = ++interstitialToken;
        }
        worker.Post(settings.LoadDelaySeconds, () =>
        {
            bool filled;
            lock (gate)
            {
                if (token != interstitialToken || interstitial != State.Loading) return;
                // With a fill rate of 0.5 a draw of 0.3 fills and 0.5 does not. After a miss the
                // state is None again, so the caller may retry; nothing here does it.
                filled = random.NextDouble() < fillRate;
                interstitial = filled ? State.Ready : State.None;
            }
            if (filled) InterstitialReady?.Invoke();
            else InterstitialLoadFailed?.Invoke("No fill");
        });
    }

    public bool IsInterstitialReady()
    {
        lock (gate) return interstitial == State.Ready;
    }

    public bool IsInterstitialPlacementCapped(string placement)
    {
        lock (gate) return cappedPlacements.Contains(placement);
    }

    /// <summary>Main thread.</summary>
    public void ShowInterstitial(string placement)
    {
        lock (gate)
        {
            // A capped placement keeps the loaded ad, which another placement can still show. If
            // nothing is ready, that reason is given even when the placement is capped too.
            if (interstitial != State.Ready || cappedPlacements.Contains(placement))
            {
                string reason = interstitial == State.Ready ? "Placement capped" : "No ad ready";
                worker.Post(0, () => InterstitialShowFailed?.Invoke(reason));
                return;
            }
            if (failNextShow)
            {
                failNextShow = false;
                // The failed show spends the ad, so a new LoadInterstitial is needed.
                interstitial = State.None;
                worker.Post(0, () => InterstitialShowFailed?.Invoke("Show failed"));
                return;
            }
            interstitial = State.Showing;
        }
        Presenter?.ShowInterstitial(placement);
        MediationImpressionData impression = NewImpression("interstitial", placement, 1.0);
        // One action raises all three, which fixes their order: opened, succeeded, then the
        // impression.
        worker.Post(0, () =>
        {
            InterstitialOpened?.Invoke();
            InterstitialShowSucceeded?.Invoke();
            ImpressionDataReady?.Invoke(impression);
        });
    }

    /// <summary>The player closed the interstitial (main thread).</summary>
    public void CloseInterstitial()
    {
        lock (gate)
        {
            // A second close, or one with nothing on screen, raises no event. The next
            // interstitial has to be requested.
            if (interstitial != State.Showing) return;
            interstitial = State.None;
        }
        Presenter?.HideInterstitial();
        worker.Post(0, () => InterstitialClosed?.Invoke());
    }

    public void ClickInterstitial()
    {
        lock (gate)
            if (interstitial != State.Showing) return;
        worker.Post(0, () => InterstitialClicked?.Invoke());
    }

    public bool InterstitialOnScreen
    {
        get { lock (gate) return interstitial == State.Showing; }
    }

    // ---- rewarded ----

    void LoadRewarded()
    {
        int token;
        lock (gate)
        {
            // Reached after init, after a close, after a failed show and from the retry timer;
            // this check lets only one load run and keeps a waiting video.
            if (rewarded != State.None || rewardedAvailable) return;
            rewarded = State.Loading;
            token = ++rewardedToken;
        }
        worker.Post(settings.LoadDelaySeconds, () =>
        {
            bool filled, changed;
            lock (gate)
            {
                if (token != rewardedToken || rewarded != State.Loading) return;
                filled = random.NextDouble() < fillRate;
                rewarded = State.None;
                // A load starts only while no video is available, so a miss changes nothing and
                // raises no event; a fill reports true.
                changed = rewardedAvailable != filled;
                rewardedAvailable = filled;
            }
            if (changed) RewardedAvailabilityChanged?.Invoke(filled);
            // There is no public call to load a rewarded video, so a miss must queue its own
            // retry.
            if (!filled) worker.Post(settings.RewardedRetrySeconds, LoadRewarded);
        });
    }

    public bool IsRewardedVideoAvailable()
    {
        lock (gate) return rewardedAvailable;
    }

    public bool IsRewardedVideoPlacementCapped(string placement)
    {
        lock (gate) return cappedPlacements.Contains(placement);
    }

    /// <summary>Main thread.</summary>
    public void ShowRewardedVideo(string placement)
    {
        int token;
        lock (gate)
        {
            // Availability drops when a show starts and returns only through a later load, so an
            // available video refused here is always a matter of the cap.
            if (!rewardedAvailable || rewarded != State.None || cappedPlacements.Contains(placement))
            {
                string reason = rewardedAvailable ? "Placement capped" : "No video available";
                worker.Post(0, () => RewardedShowFailed?.Invoke(reason));
                return;
            }
            // Cleared before the failure test, so a failed show also spends the video and has to
            // load another.
            rewardedAvailable = false;
            if (failNextShow)
            {
                failNextShow = false;
                worker.Post(0, () =>
                {
                    RewardedAvailabilityChanged?.Invoke(false);
                    RewardedShowFailed?.Invoke("Show failed");
                    LoadRewarded();
                });
                return;
            }
            rewarded = State.Showing;
            rewardEarned = false;
            rewardedPlacement = placement;
            rewardedStartedAt = worker.Clock.Now;
            token = ++rewardedToken;
        }
        Presenter?.ShowRewarded(placement, settings.RewardedSeconds);
        MediationImpressionData impression = NewImpression("rewarded_video", placement, 2.0);
        worker.Post(0, () =>
        {
            RewardedAvailabilityChanged?.Invoke(false);
            RewardedOpened?.Invoke();
            RewardedStarted?.Invoke();
            ImpressionDataReady?.Invoke(impression);
        });
        // Ends the video only if it is still the same one. With RewardedSeconds at 10, a close
        // after 4 raises the token, so the action at 10 returns and neither RewardedEnded nor the
        // reward follows.
        worker.Post(settings.RewardedSeconds, () =>
        {
            string name;
            lock (gate)
            {
                if (token != rewardedToken || rewarded != State.Showing || rewardEarned) return;
                rewardEarned = true;
                // Copied under the lock because a new show may replace the field before the
                // delayed notice goes out.
                name = rewardedPlacement;
            }
            RewardedEnded?.Invoke();
            OnMain(() => Presenter?.RewardEarned());
            // Some networks report the reward a little after the end; the close may come first.
            worker.Post(settings.RewardNoticeDelaySeconds, () => RewardedRewarded?.Invoke(name));
        });
    }

    /// <summary>The player closed the video (main thread); before its end this is a cancel.</summary>
    public void CloseRewarded()
    {
        lock (gate)
        {
            if (rewarded != State.Showing) return;
            rewarded = State.None;
            // Cancels the pending end of the video. A reward notice already queued doesn't check
            // the token and still arrives.
            rewardedToken++;
        }
        Presenter?.HideRewarded();
        worker.Post(0, () =>
        {
            RewardedClosed?.Invoke();
            LoadRewarded();
        });
    }

    public void ClickRewarded()
    {
        lock (gate)
            if (rewarded != State.Showing) return;
        worker.Post(0, () => RewardedClicked?.Invoke());
    }

    public bool RewardedOnScreen
    {
        get { lock (gate) return rewarded == State.Showing; }
    }

    public bool RewardedEarned
    {
        get { lock (gate) return rewarded == State.Showing && rewardEarned; }
    }

    /// <summary>Seconds until the video on screen grants its reward; 0 when none runs.</summary>
    public double RewardedSecondsLeft
    {
        get
        {
            lock (gate)
            {
                if (rewarded != State.Showing || rewardEarned) return 0;
                // With RewardedSeconds at 10 and 4 seconds gone this is 6. The floor covers the
                // gap between the end and the worker's action setting rewardEarned.
                return Math.Max(0, settings.RewardedSeconds - (worker.Clock.Now - rewardedStartedAt));
            }
        }
    }

    // ---- banner ----

    /// <summary>Loads a banner; a loaded banner is displayed at once, as on the phone.</summary>
    public void LoadBanner(string size, BannerPosition position)
    {
        int token;
        lock (gate)
        {
            BannerLoadRequests++;
            BannerSize = size;
            BannerPosition = position;
            if (!initialized)
            {
                worker.Post(0, () => BannerLoadFailed?.Invoke("SDK not initialized"));
                return;
            }
            // Unlike an interstitial load, this one starts afresh whatever the state: the earlier
            // banner or pending load is given up, and the new token silences the old answer.
            banner = State.Loading;
            bannerVisible = false;
            token = ++bannerToken;
        }
        worker.Post(settings.LoadDelaySeconds, () =>
        {
            bool filled;
            lock (gate)
            {
                if (token != bannerToken || banner != State.Loading) return;
                filled = random.NextDouble() < fillRate;
                banner = filled ? State.Ready : State.None;
                bannerVisible = filled;
            }
            if (!filled)
            {
                BannerLoadFailed?.Invoke("No fill");
                return;
            }
            // The main thread may run this later, after a HideBanner or DestroyBanner, so
            // ShowBannerIfVisible tests the state again.
            OnMain(ShowBannerIfVisible);
            BannerLoaded?.Invoke();
            // A banner impression counts on load, with no placement; DisplayBanner reports no
            // further one.
            ImpressionDataReady?.Invoke(NewImpression("banner", "", 0.05));
        });
    }

    void ShowBannerIfVisible()
    {
        if (BannerOnScreen) Presenter?.ShowBanner();
    }

    public void DisplayBanner()
    {
        lock (gate)
        {
            if (banner != State.Ready) return;
            bannerVisible = true;
        }
        Presenter?.ShowBanner();
    }

    public void HideBanner()
    {
        // The banner stays Ready, so DisplayBanner can bring it back without a load.
        lock (gate) bannerVisible = false;
        Presenter?.HideBanner();
    }

    public void DestroyBanner()
    {
        lock (gate)
        {
            banner = State.None;
            bannerVisible = false;
            // Makes a load still under way drop its answer; another LoadBanner is needed to get a
            // banner.
            bannerToken++;
        }
        Presenter?.HideBanner();
    }

    public void ClickBanner()
    {
        lock (gate)
            if (!bannerVisible) return;
        worker.Post(0, () => BannerClicked?.Invoke());
    }

    public bool BannerOnScreen
    {
        get { lock (gate) return banner == State.Ready && bannerVisible; }
    }

    // ---- impressions ----

    MediationImpressionData NewImpression(string adUnit, string placement, double revenueFactor)
    {
        double revenue;
        long id;
        bool paid;
        lock (gate)
        {
            paid = reportsRevenue;
            // The random factor runs from 0.8 up to 1.2: a base of 0.01, a factor of 2 and a draw
            // of 0.5 give 0.02. The draw is made even when revenue goes unreported, which keeps a
            // seeded sequence the same.
            revenue = Math.Round(settings.InterstitialRevenue * revenueFactor * (0.8 + 0.4 * random.NextDouble()), 6);
            id = ++auction;
        }
        var data = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["auction_id"] = "desktop-" + id.ToString(CultureInfo.InvariantCulture),
            ["ad_unit"] = adUnit,
            ["ad_network"] = NetworkName,
            ["instance_name"] = adUnit + "_desktop",
            ["instance_id"] = "0",
            ["country"] = "ZZ",
            ["placement"] = placement,
            ["revenue"] = revenue,
            ["precision"] = "estimated",
            ["segment_name"] = Segment is null ? "" : "custom",
        };
        if (!paid) data.Remove("revenue");
        return new MediationImpressionData(data, paid ? revenue : null);
    }

    // The presenter lives on the main thread; the worker reaches it through the dispatcher.
    static void OnMain(Action action)
    {
        // Already on the main thread it runs at once; from the worker it is queued and may run
        // after events raised later in the same action.
        if (ThreadUtility.IsMainThread) action();
        else ThreadUtility.ExecuteOnMainThread(action);
    }

    public void Dispose()
    {
        // Actions still queued then find no presenter and draw nothing. A worker passed in by the
        // caller is left running for its owner.
        Presenter = null;
        if (ownsWorker) worker.Dispose();
    }
}
