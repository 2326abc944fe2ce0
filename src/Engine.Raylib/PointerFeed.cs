using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Crumbleworks.Engine.Raylib;

/// <summary>Turns the mouse into pointer 0: left button down, drag and up, plus moves while no button is held.</summary>
public sealed class PointerFeed
{
    Vector2 last = new(float.NaN);
    bool held;

    /// <summary>Window coordinates (origin top-left) to screen coordinates (origin bottom-left).</summary>
    public static Vector2 ToScreen(Vector2 window, int screenHeight) => new(window.X, screenHeight - window.Y);

    public void Poll(InputState input, int screenHeight)
    {
        Vector2 p = ToScreen(RL.GetMousePosition(), screenHeight);
        bool moved = p != last;
        if (RL.IsMouseButtonPressed(Raylib_cs.MouseButton.Left))
        {
            input.Enqueue(new PointerEvent(PointerPhase.Down, p));
            held = true;
        }
        else if (held && moved)
        {
            input.Enqueue(new PointerEvent(PointerPhase.Drag, p));
        }
        else if (!held && moved && !float.IsNaN(last.X))
        {
            input.Enqueue(new PointerEvent(PointerPhase.Move, p));
        }

        if (held && !RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left))
        {
            input.Enqueue(new PointerEvent(PointerPhase.Up, p));
            held = false;
        }
        last = p;
    }
}
