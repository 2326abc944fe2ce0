using System.Collections;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Platform;
using Crumbleworks.Engine.Tweening;

namespace Crumbleworks.Game.Flow;

/// <summary>
/// The game controller of the start scene: starts the run and owns the level-flow events the fader and
/// the screens listen to. One frame after it starts it announces initialisation, writes the save and asks
/// the fader to cover the screen; the fader then asks for the level to load.
/// </summary>
public sealed class GameC : SingletonComponent<GameC>
{
    public const string NextLevelPlacement = "move_next_level";
    const int TweenCapacity = 200;

    LevelsController? levels;
    StoredValue<bool>? vibration;

    public event Action? OnInitCompleted;
    public event Action? OnShowFadeUI;
    public event Action<int>? OnLevelStartLoading;
    public event Action<int>? OnLevelLoaded;
    public event Action<bool>? OnLevelEnd;
    public event Action? OnLevelStarted;

    /// <summary>
    /// Shows an interstitial for a placement and runs the callback when it closes or is not shown; the ad
    /// manager sets it. Without one the callback runs at once.
    /// </summary>
    public Action<string, Action>? interstitialGate;

    protected override void Start()
    {
        Input.MultiTouchEnabled = false;
        levels = LevelsController.Instance;
        if (levels is not null) levels.OnLevelLoaded += LevelLoaded;
        Application.TargetFrameRate = 60;
        AnalyticsHelper.Init();
        FollowVibrationSetting();
        StartCoroutine(LateStart());
        TweenEngine.SetCapacity(TweenCapacity, TweenCapacity);
    }

    protected override void OnDestroy()
    {
        if (levels is not null) levels.OnLevelLoaded -= LevelLoaded;
        if (vibration is not null) vibration.OnValueChanged -= SetHaptics;
    }

    IEnumerator LateStart()
    {
        yield return null;
        OnInitCompleted?.Invoke();
        SLS.Save();
        OnShowFadeUI?.Invoke();
    }

    // The player's vibration switch gates every pulse.
    void FollowVibrationSetting()
    {
        vibration = SLS.Data.Settings.VibrationEnabled;
        SetHaptics(vibration.Value);
        vibration.OnValueChanged += SetHaptics;
    }

    static void SetHaptics(bool on)
    {
        if (GameHost.Current is { } host) host.Haptics.Enabled = on;
    }

    void LevelLoaded(int sceneId)
    {
        OnLevelLoaded?.Invoke(sceneId);
        Haptic();
    }

    public void InvokeOnStartLevelLoading() => OnLevelStartLoading?.Invoke(SLS.Data.Game.Level.Value);

    public void LevelStart() => OnLevelStarted?.Invoke();

    public void LevelEnd(bool playerWin)
    {
        Pulse(playerWin ? HapticType.Success : HapticType.Failure);
        OnLevelEnd?.Invoke(playerWin);
    }

    /// <summary>Writes the save, then covers the screen; the level reloads once it is covered.</summary>
    public void LoadLevel()
    {
        SLS.Save();
        OnShowFadeUI?.Invoke();
    }

    public void RestartLevel()
    {
        SLS.Save();
        OnShowFadeUI?.Invoke();
    }

    public void NextLevel()
    {
        SLS.Data.Game.Level.Value += 1;
        if (interstitialGate is null) LoadLevel();
        else interstitialGate(NextLevelPlacement, LoadLevel);
    }

    public void OnBuildingFinish()
    {
        Pulse(HapticType.Success);
        OnLevelEnd?.Invoke(true);
    }

    public static void Haptic() => Pulse(HapticType.Light);

    static void Pulse(HapticType type) => GameHost.Current?.Haptics.Pulse(type);
}
