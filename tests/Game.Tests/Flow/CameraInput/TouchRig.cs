/*
 * Builds the UI objects that camera input tests need and feeds them pointer events. The
 * constructor creates the event system, the canvas and a stretched image that carries the
 * InputSystem, then a camera if asked for. Down, Drag and Up only queue events on the host, so the
 * test must step the host itself.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.UI;
using Crumbleworks.Game.Flow;

namespace Crumbleworks.Game.Tests.Flow.CameraInput;

/// <summary>A UI event system, a canvas whose back is the full-screen touch receiver, and optionally a main camera.</summary>
public sealed class TouchRig
{
    public readonly InputSystem Input;
    public readonly Canvas Canvas;
    /// <summary>
    /// Null when withCamera is false; a test can still make one through NewMainCamera.
    /// </summary>
    public readonly Camera? Camera;
    readonly GameHost host;

    public TouchRig(GameHost host, bool withCamera = true)
    {
        this.host = host;
        new GameObject("EventSystem").AddComponent<UiEventSystem>();
        Canvas = UiFactory.CreateCanvas("Canvas");
        Image back = UiFactory.CreateImage("Touch", Canvas.Transform, Vector2.Zero, Engine.Rendering.Color.Clear);
        back.RectTransform.Stretch();
        Input = back.GameObject.AddComponent<InputSystem>();
        if (withCamera) Camera = NewMainCamera(Vector3.Zero, Quaternion.Identity);
    }

    public static Camera NewMainCamera(Vector3 position, Quaternion rotation)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        return go.AddComponent<Camera>();
    }

    public void Down(Vector2 at) => host.Input.Enqueue(new PointerEvent(PointerPhase.Down, at));
    public void Drag(Vector2 at) => host.Input.Enqueue(new PointerEvent(PointerPhase.Drag, at));
    public void Up(Vector2 at) => host.Input.Enqueue(new PointerEvent(PointerPhase.Up, at));

    /// <summary>
    /// Queues press and release before a single step, so both are pending in the same frame.
    /// </summary>
    public void Tap(Vector2 at)
    {
        Down(at);
        Up(at);
        host.Step();
    }
}
