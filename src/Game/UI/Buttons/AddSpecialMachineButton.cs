/*
 * Ties a rewarded-video button to the life of a special machine. The reward raises a spawn request
 * by name; the machine itself arrives later through the status event, and its life event then
 * drives the countdown until a null status brings the icon back. The current machine is both the
 * countdown state and the record of whose life event is subscribed, so the two must change
 * together.
 */
using System.Globalization;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.UI;
using Crumbleworks.Game.Ads;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Production;

namespace Crumbleworks.Game.UI.Buttons;

/// <summary>
/// Summons the golden machine after a video. Shows the machine's picture while none works and its
/// countdown while one does; a new machine takes over the countdown at once.
/// </summary>
public sealed class AddSpecialMachineButton : Component
{
    public RVButton? rvButton;
    public Transform? timerObject;
    public Image? machineIcon;
    public TextLabel? textTimer;
    public string machineToCreateName = "GoldMachine";
    public string timerFormat = "{0:D2}:{1:D2}";
    public Color inactiveColor = new(0.5f, 0.5f, 0.5f, 1f);
    public SpecialMachine? currentSpecialMachine;
    public int defaultBonusDuration = AdRemoteDefaultValues.DefaultGoldShredderWorkTime;

    readonly Action<SpecialMachine?> statusChanged;
    readonly Action<bool> addStatusChanged;
    readonly Action<float> lifeChanged;
    readonly Action watched;
    bool subscribed;

    public AddSpecialMachineButton()
    {
        statusChanged = OnSpecialMachineStatus;
        addStatusChanged = OnMachineAddStatusChanged;
        lifeChanged = OnChangeLifeTimer;
        watched = OnButtonClickCorrect;
    }

    /// <summary>The countdown is showing.</summary>
    public bool IsCountingDown => currentSpecialMachine is not null;

    protected override void Start()
    {
        // Overwrites any duration assigned before Start.
        defaultBonusDuration = RemoteValues.GoldShredderWorkTime;
        if (rvButton is not null) rvButton.OnShowRewarded += watched;
        GameEvents.OnSpecialMachineStatus += statusChanged;
        GameEvents.OnMachineAddStatusChanged += addStatusChanged;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        if (rvButton is not null) rvButton.OnShowRewarded -= watched;
        GameEvents.OnSpecialMachineStatus -= statusChanged;
        GameEvents.OnMachineAddStatusChanged -= addStatusChanged;
        // The machine may outlive this button and must not keep calling it.
        if (currentSpecialMachine is not null) currentSpecialMachine.OnChangeLifeTimer -= lifeChanged;
        subscribed = false;
    }

    void OnButtonClickCorrect() => GameEvents.SendNeedSpawnSpecialMachine(machineToCreateName);

    void OnMachineAddStatusChanged(bool isCanAdd)
    {
        rvButton?.SetButtonActiveStatus(isCanAdd);
        // Only the tint changes here; whether the icon shows is left to the countdown.
        if (machineIcon is not null) machineIcon.Color = isCanAdd ? Color.White : inactiveColor;
    }

    void OnSpecialMachineStatus(SpecialMachine? machine)
    {
        if (machine is null)
        {
            if (currentSpecialMachine is not null) StopTimer();
            return;
        }
        // Straight from one countdown to the next: the icon never shows in between.
        if (currentSpecialMachine is not null) currentSpecialMachine.OnChangeLifeTimer -= lifeChanged;
        currentSpecialMachine = machine;
        timerObject?.GameObject.SetActive(true);
        // Fills the label until the machine's first life event, replacing the previous machine's
        // last reading.
        ShowSeconds(defaultBonusDuration);
        machineIcon?.GameObject.SetActive(false);
        // The earlier handler was removed first, so announcing the same machine twice still leaves
        // one subscription.
        machine.OnChangeLifeTimer += lifeChanged;
    }

    void StopTimer()
    {
        if (currentSpecialMachine is not null) currentSpecialMachine.OnChangeLifeTimer -= lifeChanged;
        currentSpecialMachine = null;
        timerObject?.GameObject.SetActive(false);
        machineIcon?.GameObject.SetActive(true);
    }

    /// <summary>
    /// The cast drops the fraction: 59.9 seconds shows as 00:59.
    /// </summary>
    void OnChangeLifeTimer(float secondsLeft) => ShowSeconds((int)secondsLeft);

    void ShowSeconds(int seconds)
    {
        if (textTimer is null) return;
        // The D2 format accepts integers only. 95 seconds gives 1 and 35, shown as 01:35; minutes
        // do not roll into hours, so 3600 gives 60:00.
        textTimer.Text = string.Format(CultureInfo.InvariantCulture, timerFormat, seconds / 60, seconds % 60);
    }
}
