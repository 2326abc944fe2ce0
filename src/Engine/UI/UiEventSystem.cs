using System.Numerics;
using Crumbleworks.Engine.Diagnostics;

namespace Crumbleworks.Engine.UI;

/// <summary>
/// Routes the host's pointer events to the UI: the topmost raycast target under the pointer receives them
/// through the handler interfaces found on it or its ancestors. A press goes to the down handler; its
/// release goes back to the same object; a click needs the release over the same click handler. One per
/// scene: while several are enabled, only the first enabled one routes.
/// </summary>
public sealed class UiEventSystem : Component
{
    static readonly List<UiEventSystem> enabledSystems = new();

    readonly List<PointerEventData> pointers = new();
    readonly Action<PointerEvent> onDown, onDrag, onUp;
    InputState? input;

    public UiEventSystem()
    {
        onDown = HandleDown;
        onDrag = HandleDrag;
        onUp = HandleUp;
    }

    /// <summary>Screen pixels a pointer must move from its press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The routing event system of the current host, or null.</summary>
    public static UiEventSystem? Current
    {
        get
        {
            GameHost? host = GameHost.Current;
            for (int i = 0; i < enabledSystems.Count; i++)
                if (enabledSystems[i].owner?.host == host) return enabledSystems[i];
            return null;
        }
    }

    /// <summary>
    /// True when a UI raycast target lies under the pointer, so game code can ignore a tap meant for a
    /// button. The mouse (pointer 0) is tested where it is now, so the answer is right even inside a
    /// handler of the same pointer event that runs before this system has seen it.
    /// </summary>
    public bool IsPointerOverUi(int pointerId = 0)
    {
        Vector2 position;
        PointerEventData? d = Find(pointerId);
        if (pointerId == 0 || d is null) position = (input ?? GameObject.host.Input).MousePosition;
        else position = d.Position;
        return UiRaycaster.RaycastTop(position) is not null;
    }

    public bool IsPointerOverUi(Vector2 screen) => UiRaycaster.RaycastTop(screen) is not null;

    /// <summary>The object of the topmost raycast target at a screen point, or null.</summary>
    public GameObject? Raycast(Vector2 screen) => UiRaycaster.RaycastTop(screen)?.GameObject;

    /// <summary>What is known about a pointer that has been seen, or null.</summary>
    public PointerEventData? GetPointerData(int pointerId) => Find(pointerId);

    protected override void OnEnable()
    {
        enabledSystems.Add(this);
        if (Current != this) EngineLog.Warning($"More than one UI event system is enabled; '{Name}' stays idle while the first one routes.", this);
        input = GameObject.host.Input;
        input.PointerDown += onDown;
        input.PointerDrag += onDrag;
        input.PointerUp += onUp;
    }

    protected override void OnDisable()
    {
        if (input is not null)
        {
            input.PointerDown -= onDown;
            input.PointerDrag -= onDrag;
            input.PointerUp -= onUp;
        }
        // Presses in flight end here, so no button stays pressed.
        for (int i = 0; i < pointers.Count; i++)
        {
            PointerEventData d = pointers[i];
            if (!d.IsDown) continue;
            SendUp(d);
            if (d.Dragging) SendEndDrag(d);
            d.Reset();
        }
        enabledSystems.Remove(this);
    }

    PointerEventData? Find(int id)
    {
        for (int i = 0; i < pointers.Count; i++)
            if (pointers[i].PointerId == id) return pointers[i];
        return null;
    }

    PointerEventData Data(int id)
    {
        PointerEventData? d = Find(id);
        if (d is null)
        {
            d = new PointerEventData(id);
            pointers.Add(d);
        }
        return d;
    }

    void HandleDown(PointerEvent e)
    {
        if (Current != this) return;
        PointerEventData d = Data(e.PointerId);
        d.Reset();
        d.IsDown = true;
        d.EligibleForClick = true;
        d.Position = d.PressPosition = e.Position;
        GameObject? hit = UiRaycaster.RaycastTop(e.Position)?.GameObject;
        d.CurrentTarget = hit;
        if (hit is null || !AcceptsInput(hit)) return;

        GameObject? downObject = FindHandler(hit, out IPointerDownHandler? down);
        d.ClickTarget = FindHandler<IPointerClickHandler>(hit, out _);
        d.PointerPress = downObject ?? d.ClickTarget;
        d.PointerDrag = FindHandler<IDragHandler>(hit, out _);
        if (down is null) return;
        try { down.OnPointerDown(d); }
        catch (Exception ex) { Report(ex, down); }
    }

    void HandleDrag(PointerEvent e)
    {
        if (Current != this) return;
        PointerEventData? d = Find(e.PointerId);
        if (d is null || !d.IsDown) return;
        d.Delta = e.Position - d.Position;
        d.Position = e.Position;
        if (d.PointerDrag is not GameObject dragObject || dragObject == null) return;

        if (!d.Dragging)
        {
            if (Vector2.Distance(e.Position, d.PressPosition) < DragThreshold) return;
            d.Dragging = true;
            if (d.PointerPress != null && d.PointerPress != dragObject)
            {
                // Dragging something else (a scroll area under a button) cancels the press.
                SendUp(d);
                d.EligibleForClick = false;
                d.PointerPress = null;
            }
            if (On(dragObject, out IBeginDragHandler? begin))
            {
                try { begin.OnBeginDrag(d); }
                catch (Exception ex) { Report(ex, begin); }
            }
        }
        if (On(dragObject, out IDragHandler? drag))
        {
            try { drag.OnDrag(d); }
            catch (Exception ex) { Report(ex, drag); }
        }
    }

    void HandleUp(PointerEvent e)
    {
        if (Current != this) return;
        PointerEventData? d = Find(e.PointerId);
        if (d is null || !d.IsDown) return;
        d.Delta = e.Position - d.Position;
        d.Position = e.Position;
        GameObject? hit = UiRaycaster.RaycastTop(e.Position)?.GameObject;
        d.CurrentTarget = hit;

        SendUp(d);
        GameObject? clickNow = hit is not null && AcceptsInput(hit) ? FindHandler<IPointerClickHandler>(hit, out _) : null;
        if (d.EligibleForClick && d.ClickTarget != null && clickNow == d.ClickTarget && On(clickNow!, out IPointerClickHandler? click))
        {
            try { click.OnPointerClick(d); }
            catch (Exception ex) { Report(ex, click); }
        }
        if (d.Dragging) SendEndDrag(d);
        d.Reset();
    }

    void SendUp(PointerEventData d)
    {
        if (d.PointerPress is not GameObject press || press == null || !On(press, out IPointerUpHandler? up)) return;
        try { up.OnPointerUp(d); }
        catch (Exception ex) { Report(ex, up); }
    }

    static void SendEndDrag(PointerEventData d)
    {
        if (d.PointerDrag is not GameObject drag || drag == null || !On(drag, out IEndDragHandler? end)) return;
        try { end.OnEndDrag(d); }
        catch (Exception ex) { Report(ex, end); }
    }

    /// <summary>Inside no canvas group that forbids interaction.</summary>
    static bool AcceptsInput(GameObject go)
    {
        CanvasGroup.Resolve(go, out _, out bool interactable, out _);
        return interactable;
    }

    /// <summary>The first object from <paramref name="start"/> upwards with a live component of type T.</summary>
    static GameObject? FindHandler<T>(GameObject start, out T? handler) where T : class
    {
        for (Transform? t = start.Transform; t is not null; t = t.Parent)
            if (On(t.GameObject, out handler)) return t.GameObject;
        handler = null;
        return null;
    }

    static bool On<T>(GameObject go, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? handler) where T : class
    {
        List<Component> components = go.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T h && components[i].IsActiveAndEnabled)
            {
                handler = h;
                return true;
            }
        }
        handler = null;
        return false;
    }

    static void Report(Exception e, object handler) =>
        EngineLog.Error($"{handler.GetType().Name} failed handling a pointer event: {e}", handler);
}
