/*
 * Runs the countdown between a player's tap and an interstitial. Start subscribes to taps and,
 * while the tutorial is unfinished, to its stored flag; OnDestroy undoes both. A tap that passes
 * the filter reaches TryInitInter, which checks pacing and readiness and starts the InterDelay
 * coroutine, and that hands over to AddsManager at the end. The countdownRoutine field is non-null
 * while a countdown runs and so prevents a second one.
 */
using System.Collections;
using Crumbleworks.Ads;
using Crumbleworks.Engine;
using Crumbleworks.Engine.UI;
using Crumbleworks.Game.Flow;

namespace Crumbleworks.Game.Ads;

/// <summary>
/// Turns taps into interstitials: when pacing allows and one is ready, a tap starts an on-screen
/// countdown, after which the interstitial is shown. Taps are ignored until the tutorial is finished.
/// </summary>
public sealed class InterAddBrake : SingletonComponent<InterAddBrake>
{
    public const string TapPlacement = "click_inter";

    public int delayTime = 3;
    public GameObject? timer;
    public TextLabel? timerText;

    WaitForSecondsRealtime? delay;
    AddsManager? addsManager;
    Routine? countdownRoutine;
    bool isIgnoreClicks;
    InputSystem? input;
    /// <summary>
    /// Set only when Start subscribes to the flag, so OnDestroy knows whether there is a handler to
    /// remove.
    /// </summary>
    StoredValue<bool>? tutorialFinished;

    public bool IsCountingDown => countdownRoutine is not null;
    public bool IsIgnoringClicks => isIgnoreClicks;

    protected override void Start()
    {
        timer?.SetActive(false);
        delay = new WaitForSecondsRealtime(1f);
        input = InputSystem.Instance;
        if (input is not null) input.OnTouch += OnTap;
        addsManager = AddsManager.Instance;
        StoredValue<bool> finished = SLS.Data.Game.IsTutorialFinish;
        if (finished.Value) isIgnoreClicks = false;
        else
        {
            isIgnoreClicks = true;
            tutorialFinished = finished;
            finished.OnValueChanged += OnTutorialFinish;
        }
    }

    protected override void OnDestroy()
    {
        if (input is not null) input.OnTouch -= OnTap;
        if (tutorialFinished is not null) tutorialFinished.OnValueChanged -= OnTutorialFinish;
    }

    void OnTutorialFinish(bool value)
    {
        // Restarts the pacing delay before taps are let through, so the first tap after the
        // tutorial cannot bring up an interstitial at once.
        AddsManager.ActiveWaitTimer();
        isIgnoreClicks = false;
    }

    void OnTap()
    {
        // The ignore flag is tested only here; direct calls to TryInitInter do not consult it.
        if (!isIgnoreClicks) TryInitInter(TapPlacement);
    }

    public void TryInitInter(string placement)
    {
        if (countdownRoutine is not null || addsManager is null || addsManager.IsWaitToShowInterstitial) return;
        if (!LUMEXHelper.IsInterstitialAdReady(placement)) return;
        countdownRoutine = StartCoroutine(InterDelay(placement, null));
    }

    public static void TryShowInitInter() => Instance?.TryInitInter(TapPlacement);

    IEnumerator InterDelay(string placement, Action? onInterstitialAdShown)
    {
        timer?.SetActive(true);
        // With delayTime 3 the label shows 3, 2 and 1, each for one wait of a real-time second,
        // and then the interstitial is requested.
        for (int i = 0; i < delayTime; i++)
        {
            timerText?.SetText(CountdownText(delayTime - i));
            yield return delay;
        }
        // AddsManager checks pacing and readiness again here, since either may have changed during
        // the countdown.
        AddsManager.ShowInterstitial(placement, onInterstitialAdShown);
        timer?.SetActive(false);
        countdownRoutine = null;
    }

    static string CountdownText(int n) => n switch { 1 => "1", 2 => "2", 3 => "3", _ => n.ToString(System.Globalization.CultureInfo.InvariantCulture) };

    public void OnBuildingFinish()
    {
        isIgnoreClicks = true;
        if (countdownRoutine is not null)
        {
            // A stopped coroutine never reaches its own clean-up, so the field is cleared and the
            // timer hidden here; a field left set would block later countdowns.
            StopCoroutine(countdownRoutine);
            countdownRoutine = null;
        }
        timer?.SetActive(false);
    }
}
