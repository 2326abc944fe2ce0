using System.Collections;
using Crumbleworks.Engine;
using Selvane.Threading;

namespace Selvane.Modules;

/// <summary>
/// The framework's foothold in the frame loop: every frame, on the main thread, it runs the callbacks
/// that other threads queued for the main thread, and it runs the framework's timed routines. It lives
/// on an object that survives scene changes.
/// </summary>
public sealed class FrameworkHost : Component
{
    public const string ObjectName = "FrameworkHost";

    static FrameworkHost? instance;

    /// <summary>The live host of the current game, or null.</summary>
    public static FrameworkHost? Instance =>
        instance is not null && instance ? instance : null;

    /// <summary>The host of the running game, made on first use.</summary>
    public static FrameworkHost Ensure()
    {
        var existing = Instance;
        if (existing is not null) return existing;
        GameHost.RequireCurrent();
        var go = new GameObject(ObjectName);
        DontDestroyOnLoad(go);
        return go.AddComponent<FrameworkHost>();
    }

    protected override void Awake()
    {
        instance = this;
        ThreadUtility.SetMainThreadId();
        // From here on the dispatcher is driven every frame; run what is already queued.
        ThreadUtility.InvokeAwaitingCallbacks();
    }

    protected override void Update() => ThreadUtility.InvokeAwaitingCallbacks();

    /// <summary>Runs a framework routine on the host; it stops only when stopped or when the host goes.</summary>
    public Routine? RunRoutine(IEnumerator routine) => StartCoroutine(routine);

    public void StopRoutine(Routine? routine) => StopCoroutine(routine);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
