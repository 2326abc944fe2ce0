/*
 * Runs the framework inside a real GameHost whose frames advance only when a test calls Step or
 * StepFrames, so timing is under the test's control. FrameworkHost.Ensure supplies the object that
 * executes queued main-thread callbacks and timed routines during those frames. The last test
 * starts the shipped framework through FrameworkStartup.Run and plays the player's part by
 * accepting the privacy popup held by PopupDrawer.
 */
using System.Collections;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Platform;
using Crumbleworks.Framework.Tests.Support;
using Selvane;
using Selvane.Consent;
using Selvane.Modules;
using Selvane.PrivacyPolicy;
using Selvane.Threading;

namespace Crumbleworks.Framework.Tests.Modules;

public class FrameworkHostTests : FrameworkTest
{
    readonly ManualClock clock = new();
    readonly GameHost host;

    public FrameworkHostTests()
    {
        host = new GameHost(clock, Prefs, new ApplicationInfo(DataDir));
        // ThreadUtility keeps static state, so what another test left is cleared before the
        // current thread is registered as the main one.
        ThreadUtility.Reset();
        ThreadUtility.SetMainThreadId();
    }

    public override void Dispose()
    {
        // The game host goes first, while the base fixture it was built on, such as Prefs, is
        // still in place.
        host.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Callbacks_from_workers_run_in_the_next_frame_on_the_main_thread()
    {
        FrameworkHost.Ensure();
        // No managed thread has the id -1, so this value means the callback has not run yet.
        int ranOn = -1;
        var worker = new Thread(() => ThreadUtility.ExecuteOnMainThread(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        // After Join the callback is certainly queued, so the check below shows that it waits for
        // a frame and is not merely late.
        worker.Join();

        Assert.Equal(-1, ranOn);
        host.Step();

        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        Assert.True(ThreadUtility.WasDispatched);
    }

    [Fact]
    public void Timed_routines_run_on_the_host_by_game_time_and_stop_when_asked()
    {
        var frameworkHost = FrameworkHost.Ensure();
        var steps = new List<string>();
        IEnumerator Routine()
        {
            steps.Add("start");
            yield return new WaitForSeconds(1f);
            steps.Add("after one second");
            yield return new WaitForSeconds(1f);
            steps.Add("never");
        }

        var routine = frameworkHost.RunRoutine(Routine());
        // 30 frames at 1/60 s make half a second, short of the first one-second wait.
        host.StepFrames(30, 1.0 / 60.0);
        Assert.Equal(["start"], steps);
        // 61 frames in total, about 1.017 s; the frame beyond 60 keeps rounding or the starting
        // frame from deciding the result.
        host.StepFrames(31, 1.0 / 60.0);
        Assert.Equal(["start", "after one second"], steps);

        frameworkHost.StopRoutine(routine);
        // Two more seconds of game time would be enough to finish the second wait, so 'never'
        // would appear if the routine were still alive.
        host.StepFrames(120, 1.0 / 60.0);
        Assert.Equal(["start", "after one second"], steps);
    }

    [Fact]
    public void There_is_one_host_and_it_survives_scene_changes()
    {
        var first = FrameworkHost.Ensure();
        Assert.Same(first, FrameworkHost.Ensure());
        // An empty scene is enough, since only the scene change matters; Ensure ran before it, and
        // Instance must still return the same object.
        host.Scenes.BuildList.Add(new SceneDefinition("Level", _ => { }));
        host.Scenes.LoadScene(0);
        host.Step();

        Assert.Same(first, FrameworkHost.Instance);
        Assert.Equal(FrameworkHost.ObjectName, first.GameObject.Name);
    }

    [Fact]
    public void The_start_up_hook_brings_the_shipped_framework_up_through_the_frame_loop()
    {
        var drawer = new PopupDrawer();
        // Has to be set before start-up, because the popup is shown while the framework comes up.
        PrivacyPolicyPopupPlatform.Drawer = drawer;

        // The framework's own services; the scan of every assembly would also find this project's fixtures.
        FrameworkStartup.Run(host, new CoreSettings
        {
            Preferences = host.Preferences,
            PersistentDataPath = DataDir,
            ServiceAssemblies = [typeof(Core).Assembly],
        });
        // Start-up needs frames as well as work off this thread, so each step is followed by a
        // short sleep. The limit of 600 turns a stuck start into a failed assertion that prints
        // the captured log.
        for (int i = 0; i < 600 && !Core.IsInitialized; i++)
        {
            host.Step();
            if (!Core.IsInitialized) Thread.Sleep(1);
        }

        Assert.True(Core.IsInitialized, string.Join("\n", Lines.Select(l => l.Level + ": " + l.Message)));
        Assert.Equal(DataDir, Selvane.Utilities.Application.PersistentDataPath);
        Assert.IsType<EngineUrlOpener>(PrivacyPolicyPopupPlatform.UrlOpener);
        var consent = Core.GetService<IConsentService>()!;
        // The shipped configuration asks for the privacy decision by itself.
        var presenter = Assert.IsType<PrivacyPolicyPresenter>(drawer.Showing);
        Assert.StartsWith("https://legal.crumbleworks.example/", presenter.Content.PrivacyPolicyUrl);
        presenter.Accept();
        // Gives the framework a frame after accepting, before the statuses are read.
        host.Step();

        Assert.Equal(ConsentStatus.Granted, consent.GetConsentStatus(ConsentType.PrivacyPolicy));
        Assert.Equal(ConsentStatus.Granted, consent.GetConsentStatus(ConsentType.Analytics));
        // Accepting the privacy popup must not decide about the advertising identifier, which
        // stays Unknown.
        Assert.Equal(ConsentStatus.Unknown, consent.GetConsentStatus(ConsentType.AdvertisingIdentifier));
        // Two errors are tolerated here: the one about the Localization module and the failed
        // download of the remote configuration. Any other error fails the test.
        Assert.DoesNotContain(Errors, e => !e.Contains("Localization module") && !e.Contains("Downloading the remote configuration failed."));
        Assert.DoesNotContain(Warnings, w => w.Contains("never called"));
    }

    /// <summary>
    /// Draws nothing; it only remembers the presenter, through which the test accepts in place of a
    /// player.
    /// </summary>
    sealed class PopupDrawer : IPrivacyPolicyPopupDrawer
    {
        public PrivacyPolicyPresenter? Showing;
        public void Show(PrivacyPolicyPresenter presenter) => Showing = presenter;
        public void Hide(PrivacyPolicyPresenter presenter) => Showing = null;
    }
}
