namespace Crumbleworks.Engine.UI;

/// <summary>How a canvas is placed. Only the screen overlay exists here: the UI is drawn over the 3-D views.</summary>
public enum CanvasRenderMode
{
    ScreenSpaceOverlay,
}
