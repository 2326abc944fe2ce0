using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.UI;

namespace Crumbleworks.Game.Flow;

/// <summary>
/// The full-screen touch receiver. It sits at the back of the interface, so a press on a button never
/// reaches it, and turns pointer down, up and drag into <see cref="OnTouch"/>, <see cref="OnRelease"/> and
/// <see cref="OnDragAction"/>. Nothing is raised while the scene has no main camera.
/// </summary>
public sealed class InputSystem : SingletonComponent<InputSystem>, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public bool isMultitouchEnabled = true;
    public Camera? mainCamera;

    Vector2 lastDragPosition;

    public event Action? OnTouch;
    public event Action? OnRelease;

    /// <summary>The drag's movement as fractions of the screen width and height.</summary>
    public event Action<Vector2>? OnDragAction;

    protected override void Start()
    {
        Input.MultiTouchEnabled = isMultitouchEnabled;
        mainCamera = Camera.Main;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (HasCamera()) OnTouch?.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (HasCamera()) OnRelease?.Invoke();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!HasCamera()) return;
        Vector2 d = eventData.Delta;
        OnDragAction?.Invoke(new Vector2(d.X / Screen.Width, d.Y / Screen.Height));
    }

    /// <summary>
    /// The polled form for the primary button: the frame's movement over the screen size while held,
    /// zero on the press, on the release and otherwise.
    /// </summary>
    public Vector2 GetNormalizedDragInput()
    {
        Vector2 now = Input.MousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            lastDragPosition = now;
            return Vector2.Zero;
        }
        if (Input.GetMouseButtonUp(0) || !Input.GetMouseButton(0)) return Vector2.Zero;
        Vector2 delta = now - lastDragPosition;
        lastDragPosition = now;
        return new Vector2(delta.X / Screen.Width, delta.Y / Screen.Height);
    }

    // A camera that was replaced (a scene reload) is looked up again.
    bool HasCamera()
    {
        if (mainCamera == null || !mainCamera.IsActiveAndEnabled) mainCamera = Camera.Main;
        return mainCamera is not null;
    }
}
