using Crumbleworks.Engine.UI;

namespace Crumbleworks.Game.UI;

/// <summary>
/// The game's screen canvases. The whole 1080 × 1920 design stays on screen in any window shape: a tall
/// window fits the width, a wide one the height, and the spare room goes to the sides. So a squat desktop
/// window never pushes the hall arrows onto the golden-machine button.
/// </summary>
public static class GameCanvas
{
    public static Canvas Create(string name, int sortingOrder)
    {
        Canvas canvas = UiFactory.CreateCanvas(name, sortingOrder);
        canvas.ScaleMode = CanvasScaleMode.Expand;
        return canvas;
    }
}
