using System.Collections;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Physics;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Game.Production;

namespace Crumbleworks.Game.Flow;

/// <summary>
/// Turns the player's tapping rate (clicks per second) into a work-speed factor for the machines. A tap on
/// a machine speeds that machine alone up to <see cref="maxTimeScale"/>; a tap on the floor speeds every
/// machine of the hall up to <see cref="lowTimeScaleMultiplier"/>. Fast tapping adds speed lines and narrows
/// the camera's view. The engine's own time scale is never touched.
/// </summary>
public sealed class TimeScaleController : SingletonComponent<TimeScaleController>
{
    public const float TapRayLength = 200f;

    public float minCPS = 3f;
    public float maxCPS = 7f;
    public float cpsLerp = 0.5f;
    public float cooldownDuration = 5f;
    public float minInterval = 0.001f;
    public float lowTimeScaleMultiplier = 2f;
    public float maxTimeScale = 2f;
    public ValueCurve difficultyCurve = ValueCurve.Linear();
    public ParticleSystem? speedLines;
    public float minEmission = 5f;
    public float maxEmission = 50f;
    public int machineMask = Physics.DefaultRaycastLayers;

    /// <summary>
    /// The first-run tutorial turns the taps on when it ends; a scene without one sets this, so taps speed
    /// the factory up from the start.
    /// </summary>
    public bool activeWithoutTutorial;

    public float standardCameraFOV;
    public float scaleCameraFOV;
    public float maxTimeScaleMultiplier = 2f;
    public float currentCPS, lastInterval, lastClickTime;
    public float cooldownCounter;
    public float baseTimeScale = 1f;
    public Machine? currentMachine;
    public bool autoClickActive;

    Camera? mainCamera;
    CameraConstantWidth? fitter;
    readonly Action onRefitted;
    Routine? cooldownRoutine;
    Routine? autoClickRoutine;
    InputSystem? input;
    bool listening;
    bool hubSubscribed;
    float targetFov;
    WaitForSecondsRealtime? autoClickWait;
    readonly Action onTouch;

    public TimeScaleController()
    {
        onTouch = OnTouch;
        onRefitted = Refitted;
    }

    /// <summary>The work-speed factor for all machines, or for the tapped one.</summary>
    public event Action<float>? OnTimeScaleChanged;

    /// <summary>A tap that hit no machine.</summary>
    public event Action? OnTapNull;

    /// <summary>minEmission, maxEmission, minCPS, maxCPS, currentCPS.</summary>
    public event Action<float, float, float, float, float>? OnRateOverTimeChanged;

    public float TimeScaleMultiplier =>
        difficultyCurve.Evaluate(maxCPS != 0f ? currentCPS / maxCPS : 0f) * (maxTimeScaleMultiplier - 1f) + 1f;

    public float CurrentTimeScale => baseTimeScale * TimeScaleMultiplier;

    public Camera? MainCamera => mainCamera;

    protected override void Start()
    {
        GameEvents.OnStartAutoClick += StartAutoClick;
        GameEvents.OnStopAutoClick += StopAutoClick;
        hubSubscribed = true;
        currentCPS = 0f;
        cooldownCounter = 0f;
        baseTimeScale = 1f;
        mainCamera = Camera.Main;
        StartCoroutine(AfterFirstFrame());
        if (activeWithoutTutorial || SLS.Data.Game.IsTutorialFinish.Value) Active();
    }

    protected override void OnDestroy()
    {
        if (fitter is not null) fitter.Refitted -= onRefitted;
        Inactive();
        if (!hubSubscribed) return;
        GameEvents.OnStartAutoClick -= StartAutoClick;
        GameEvents.OnStopAutoClick -= StopAutoClick;
        hubSubscribed = false;
    }

    IEnumerator AfterFirstFrame()
    {
        yield return Wait.EndOfFrame;
        if (mainCamera == null) mainCamera = Camera.Main;
        standardCameraFOV = mainCamera is not null ? mainCamera.FieldOfView : 60f;
        scaleCameraFOV = standardCameraFOV - 2f;
        fitter = mainCamera?.GetComponent<CameraConstantWidth>();
        if (fitter is not null) fitter.Refitted += onRefitted;
        UpdateEffects();
    }

    // A resized window gives the camera a new resting view; the tap zoom works from that one.
    void Refitted()
    {
        if (mainCamera is null) return;
        standardCameraFOV = mainCamera.FieldOfView;
        scaleCameraFOV = standardCameraFOV - 2f;
        if (currentCPS < minCPS) targetFov = standardCameraFOV;
    }

    /// <summary>Starts hearing the player's touches. Calling it again while listening changes nothing.</summary>
    public void Active()
    {
        if (listening) return;
        input = FindObjectOfType<InputSystem>();
        if (input is null) return;
        input.OnTouch += onTouch;
        listening = true;
    }

    public void Inactive()
    {
        if (!listening) return;
        if (input is not null) input.OnTouch -= onTouch;
        listening = false;
    }

    public bool IsListening => listening;

    public void SetParameters(float speedWork)
    {
        baseTimeScale = speedWork;
        ApplySpeed();
    }

    public void SetBaseTimeScale(float speedWork) => baseTimeScale = speedWork;

    void OnTouch()
    {
        GameC.Haptic();
        OnTap();
    }

    /// <summary>One tap at the pointer's position: a machine bounces and is sped up alone; the floor speeds up all.</summary>
    public void OnTap()
    {
        if (mainCamera == null) mainCamera = Camera.Main;
        Machine? machine = null;
        bool hitSomething = false;
        if (mainCamera is not null)
        {
            Ray ray = mainCamera.ScreenPointToRay(Input.MousePosition);
            if (Physics.Raycast(ray.Origin, ray.Direction, out RaycastHit hit, TapRayLength, machineMask))
            {
                hitSomething = true;
                machine = hit.Transform?.GameObject.GetComponentInParent<Machine>();
            }
        }
        if (!hitSomething)
        {
            currentMachine = null;
            maxTimeScaleMultiplier = lowTimeScaleMultiplier;
            OnTapNull?.Invoke();
        }
        else if (machine is not null)
        {
            maxTimeScaleMultiplier = maxTimeScale;
            currentMachine = machine;
            machine.Bounce();
        }

        float now = Time.TimeSinceStart;
        lastInterval = MathF.Max(minInterval, now - lastClickTime);
        lastClickTime = now;
        cooldownCounter = cooldownDuration;
        UpdateCps();
        if (cooldownRoutine is not { IsRunning: true }) cooldownRoutine = StartCoroutine(Cooldown());
    }

    void UpdateCps()
    {
        float now = Time.TimeSinceStart;
        float interval = MathF.Max(lastInterval, now - lastClickTime);
        currentCPS += (1f / interval - currentCPS) * Math.Clamp(cpsLerp, 0f, 1f);
        ApplySpeed();
        UpdateEffects();
    }

    void ApplySpeed()
    {
        if (currentMachine != null)
        {
            // Every other machine goes back to normal speed first.
            OnTimeScaleChanged?.Invoke(1f);
            currentMachine!.ChangeTimeWork(CurrentTimeScale);
        }
        else
        {
            OnTimeScaleChanged?.Invoke(CurrentTimeScale);
        }
    }

    IEnumerator Cooldown()
    {
        while (cooldownCounter > 0f)
        {
            yield return Wait.FixedStep;
            UpdateCps();
            cooldownCounter -= Time.FixedDeltaTime;
        }
        // The machines keep the factor last sent until the next tap.
        currentCPS = 0f;
        currentMachine = null;
        targetFov = standardCameraFOV;
        if (mainCamera is not null) mainCamera.FieldOfView = standardCameraFOV;
        cooldownRoutine = null;
    }

    void UpdateEffects()
    {
        float emission;
        if (currentCPS < minCPS)
        {
            emission = 0f;
            targetFov = standardCameraFOV;
        }
        else
        {
            float t = maxCPS == minCPS ? 0f : MathF.Min((currentCPS - minCPS) / (maxCPS - minCPS), 1f);
            emission = minEmission + (maxEmission - minEmission) * t;
            targetFov = standardCameraFOV + (scaleCameraFOV - standardCameraFOV) * t;
        }
        if (speedLines is not null) speedLines.EmissionRate = emission;
        if (mainCamera is not null && standardCameraFOV > 0f)
        {
            float k = Math.Clamp((currentCPS + 1f) * Time.DeltaTime, 0f, 1f);
            mainCamera.FieldOfView += (targetFov - mainCamera.FieldOfView) * k;
        }
        OnRateOverTimeChanged?.Invoke(minEmission, maxEmission, minCPS, maxCPS, currentCPS);
    }

    public float TargetFov => targetFov;

    void StartAutoClick()
    {
        Inactive();
        autoClickActive = true;
        if (autoClickRoutine is { IsRunning: true }) StopCoroutine(autoClickRoutine);
        autoClickRoutine = StartCoroutine(AutoClick());
    }

    void StopAutoClick()
    {
        autoClickActive = false;
        if (autoClickRoutine is not null) StopCoroutine(autoClickRoutine);
        autoClickRoutine = null;
        Active();
    }

    IEnumerator AutoClick()
    {
        if (autoClickWait is null || autoClickWait.Seconds != minInterval) autoClickWait = new WaitForSecondsRealtime(minInterval);
        while (autoClickActive)
        {
            OnTap();
            yield return autoClickWait;
        }
    }
}
