namespace Crumbleworks.Engine.Raylib;

/// <summary>
/// Something the window draws after the 3-D views, in screen space (the UI canvases, ad overlays).
/// Called once per frame inside the window's drawing pass, in registration order.
/// </summary>
public interface IOverlayRenderer
{
    void Draw(GameHost host, int screenWidth, int screenHeight);
}
