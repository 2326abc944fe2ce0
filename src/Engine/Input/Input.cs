/*
 * Answers pointer queries from the current host's InputState, so positions and button edges change
 * only when that host applies its queued events.
 */
using System.Numerics;

namespace Crumbleworks.Engine;

/// <summary>Static access to the current host's pointer. The mouse is the finger.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on every access, so a change of current host takes effect at once.
    /// </summary>
    static InputState State => GameHost.RequireCurrent().Input;

    public static Vector2 MousePosition => State.MousePosition;
    public static int TouchCount => State.TouchCount;

    public static bool MultiTouchEnabled
    {
        get => State.MultiTouchEnabled;
        set => State.MultiTouchEnabled = value;
    }

    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);
}
