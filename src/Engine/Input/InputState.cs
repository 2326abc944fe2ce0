using System.Numerics;

namespace Crumbleworks.Engine;

/// <summary>
/// Pointer state of one host. The window host (or a test) enqueues events at any time on the main thread;
/// they are applied, and the pointer events raised, in the Input phase of the next frame.
/// </summary>
public sealed class InputState
{
    readonly Queue<PointerEvent> queue = new();
    readonly HashSet<int> held = new();
    bool down, up;
    Vector2 lastPosition;

    public Vector2 MousePosition { get; private set; }
    public bool MultiTouchEnabled { get; set; }
    public int TouchCount => held.Count;

    public event Action<PointerEvent>? PointerDown;
    public event Action<PointerEvent>? PointerDrag;
    public event Action<PointerEvent>? PointerUp;

    public void Enqueue(PointerEvent e) => queue.Enqueue(e);

    public bool GetMouseButtonDown(int button) => button == 0 && down;
    public bool GetMouseButton(int button) => button == 0 && held.Count > 0;
    public bool GetMouseButtonUp(int button) => button == 0 && up;

    internal void Apply()
    {
        down = up = false;
        while (queue.TryDequeue(out PointerEvent e))
        {
            // Without multi-touch only the first finger counts.
            if (!MultiTouchEnabled && e.PointerId != 0 && e.Phase != PointerPhase.Move) continue;
            e = e with { Delta = e.Position - lastPosition };
            lastPosition = e.Position;
            MousePosition = e.Position;
            switch (e.Phase)
            {
                case PointerPhase.Down:
                    if (held.Add(e.PointerId)) { down = true; PointerDown?.Invoke(e with { Delta = Vector2.Zero }); }
                    break;
                case PointerPhase.Drag:
                    if (held.Contains(e.PointerId)) PointerDrag?.Invoke(e);
                    break;
                case PointerPhase.Up:
                    if (held.Remove(e.PointerId)) { up = true; PointerUp?.Invoke(e); }
                    break;
            }
        }
    }
}
