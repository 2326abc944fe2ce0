/*
 * Starts the real framework inside a test host and checks the consent popup from its appearance to
 * the stored answer. Start builds a host and runs the framework, RunUntilInitialized steps frames
 * until the core reports ready, ShownPopup finds the popup, and Tap presses whatever lies at a
 * screen point. The framework's state is static, so it is reset before each host is started and
 * again on disposal. The preferences store and data directory belong to the test rather than the
 * host, so they carry over when a test starts a second host.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Platform;
using Crumbleworks.Engine.UI;
using Crumbleworks.Game.Scenes;
using Crumbleworks.Game.Tests.Support;
using Crumbleworks.Game.UI;
using Selvane;
using Selvane.Consent;
using Selvane.Modules;
using Selvane.PrivacyPolicy;

namespace Crumbleworks.Game.Tests.UI;

/// <summary>
/// The shipped framework on a first start, as the App runs it: the privacy popup comes up over the start
/// scene and is answered with pointer presses routed through the UI.
/// </summary>
public class PrivacyPopupTests : IDisposable
{
    /// <summary>
    /// Records each address and reports success, so no browser is opened and the test can check
    /// what was asked for.
    /// </summary>
    sealed class Opener : IUrlOpener
    {
        public readonly List<Uri> Opened = [];
        public bool Open(Uri url) { Opened.Add(url); return true; }
    }

    /// <summary>
    /// A fresh name for every test instance keeps files left by one run from being read by another.
    /// </summary>
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "cw-popup-" + Guid.NewGuid().ToString("N"));
    readonly MemoryPreferencesStore prefs = new();
    readonly Opener opener = new();
    readonly PrivacyPolicyPopupDrawer drawer = new();
    GameHost host;

    public PrivacyPopupTests()
    {
        Crumbleworks.Engine.Diagnostics.EngineLog.EchoToConsole = false;
        FrameworkStatics.Reset();
        host = Start();
    }

    public void Dispose()
    {
        FrameworkStatics.Reset();
        host.Dispose();
        // Clean-up is best effort: a missing or locked directory must not fail a test that has
        // passed.
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }

    GameHost Start()
    {
        var h = new GameHost(new ManualClock(), prefs, new ApplicationInfo(dataDir));
        GameScenes.Register(h, Tables.Shipped());
        // Set before the framework runs, so that the popup that follows start-up finds the drawer
        // and the opener in place.
        PrivacyPolicyPopupPlatform.Drawer = drawer;
        PrivacyPolicyPopupPlatform.UrlOpener = opener;
        FrameworkStartup.Run(h, new CoreSettings
        {
            Preferences = h.Preferences,
            PersistentDataPath = dataDir,
            ServiceAssemblies = [typeof(Core).Assembly],
        });
        h.Scenes.LoadScene(GameScenes.StartSceneIndex);
        return h;
    }

    /// <summary>Runs frames until the core is up (the remote fetch fails on a worker thread and reports back through the dispatcher).</summary>
    void RunUntilInitialized()
    {
        // The count caps the wait, so a core that never comes up fails the assertion instead of
        // hanging; the sleep gives the worker thread time between frames.
        for (int i = 0; i < 3000 && !Core.IsInitialized; i++)
        {
            host.Step();
            if (!Core.IsInitialized) Thread.Sleep(1);
        }
        Assert.True(Core.IsInitialized);
        host.StepFrames(3);
    }

    PrivacyPolicyPopup ShownPopup()
    {
        PrivacyPolicyPopup? popup = EngineObject.FindObjectOfType<PrivacyPolicyPopup>();
        Assert.NotNull(popup);
        return popup;
    }

    static Vector2 Centre(Component c)
    {
        // Corners 0 and 2 are diagonally opposite, so their average is the centre.
        Span<Vector3> corners = stackalloc Vector3[4];
        c.GetComponent<RectTransform>()!.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) * 0.5f, (corners[0].Y + corners[2].Y) * 0.5f);
    }

    void Tap(Vector2 screen)
    {
        // Press and release are queued together and handled in one frame, which completes the
        // click.
        host.Input.Enqueue(new PointerEvent(PointerPhase.Down, screen));
        host.Input.Enqueue(new PointerEvent(PointerPhase.Up, screen));
        host.Step();
    }

    ConsentStatus Status(ConsentType type) => Core.GetService<IConsentService>()!.GetConsentStatus(type);

    [Fact]
    public void On_a_first_start_the_popup_holds_the_game_still_and_accepting_it_grants_what_it_was_asked()
    {
        RunUntilInitialized();
        PrivacyPolicyPopup popup = ShownPopup();
        Assert.Equal("Important Notice", popup.Presenter!.Content.Title);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(ConsentStatus.Unknown, Status(ConsentType.PrivacyPolicy));
        // The popup lies over the loading cover and everything else.
        Assert.Same(popup.acceptButton!.GetComponent<Image>(), UiRaycaster.RaycastTop(Centre(popup.acceptButton)));

        Tap(Centre(popup.acceptButton));

        Assert.Equal(ConsentStatus.Granted, Status(ConsentType.PrivacyPolicy));
        Assert.Equal(ConsentStatus.Granted, Status(ConsentType.Analytics));
        Assert.Equal(ConsentStatus.Unknown, Status(ConsentType.Profiling));   // not asked for
        Assert.Equal(1, prefs.GetInt("consent_status_PrivacyPolicy"));
        Assert.Equal(1, prefs.GetInt("consent_status_Analytics"));
        Assert.Equal(1f, Time.TimeScale);
        // The popup is looked up one frame later, as its removal need not be complete in the frame
        // of the tap.
        host.Step();
        Assert.Null(EngineObject.FindObjectOfType<PrivacyPolicyPopup>());
        Assert.Null(GameObject.Find(PrivacyPolicyPopupDrawer.CanvasName));
    }

    [Fact]
    public void A_press_beside_the_panel_shows_the_dismiss_message_and_the_links_open_the_legal_pages()
    {
        RunUntilInitialized();
        PrivacyPolicyPopup popup = ShownPopup();
        Assert.False(popup.dismissMessage!.GameObject.ActiveSelf);

        Tap(new Vector2(30, 30));
        Assert.True(popup.dismissMessage.GameObject.ActiveSelf);
        Assert.Equal("You need to accept the privacy policy first.", popup.dismissMessage.Text);
        Assert.Same(popup, ShownPopup());
        Assert.Equal(ConsentStatus.Unknown, Status(ConsentType.PrivacyPolicy));

        Tap(Centre(popup.privacyPolicyButton!));
        Tap(Centre(popup.termsOfServiceButton!));
        Assert.Equal(["https://legal.crumbleworks.example/privacy", "https://legal.crumbleworks.example/terms"], opener.Opened.Select(u => u.ToString()));
        Assert.Equal(ConsentStatus.Unknown, Status(ConsentType.PrivacyPolicy));
        // Reading the legal pages is not an answer, so the game stays paused.
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void A_second_start_after_accepting_shows_no_popup()
    {
        RunUntilInitialized();
        Tap(Centre(ShownPopup().acceptButton!));

        // The restart replaces the host and clears the statics, so the granted status can come
        // back just from the stored preferences or data directory.
        FrameworkStatics.Reset();
        host.Dispose();
        host = Start();
        RunUntilInitialized();

        Assert.Null(EngineObject.FindObjectOfType<PrivacyPolicyPopup>());
        Assert.Equal(ConsentStatus.Granted, Status(ConsentType.PrivacyPolicy));
        Assert.Equal(1f, Time.TimeScale);
    }
}
