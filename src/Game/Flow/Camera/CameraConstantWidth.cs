using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Rendering;

namespace Crumbleworks.Game.Flow;

/// <summary>
/// Keeps the designed view on any screen shape: a tall phone keeps the designed horizontal view, a screen
/// wider than 0.6 keeps the designed vertical one. Applied when the camera starts, and again whenever the
/// desktop window changes shape (a phone screen never does).
/// </summary>
public sealed class CameraConstantWidth : Component
{
    public Vector2 defaultResolution = new(1080f, 1920f);

    /// <summary>0 keeps the width, 1 the height.</summary>
    public float widthOrHeight;

    public float initialSize;
    public float targetAspect;
    public float initialFov;
    public float horizontalFov = 120f;

    Camera? componentCamera;
    float designedWidthOrHeight;
    int fittedWidth, fittedHeight;

    /// <summary>The camera was fitted to a new window shape.</summary>
    public event Action? Refitted;

    protected override void Start()
    {
        componentCamera = GetComponent<Camera>();
        if (componentCamera is null) return;
        initialSize = componentCamera.OrthographicSize;
        targetAspect = defaultResolution.X / defaultResolution.Y;
        initialFov = componentCamera.FieldOfView;
        designedWidthOrHeight = widthOrHeight;
        if (ScreenAspect > 0.6f) widthOrHeight = 1f;
        horizontalFov = HorizontalFromVertical(initialFov, targetAspect);
        Apply();
    }

    protected override void Update()
    {
        if (componentCamera is null || (Screen.Width == fittedWidth && Screen.Height == fittedHeight)) return;
        widthOrHeight = ScreenAspect > 0.6f ? 1f : designedWidthOrHeight;
        Apply();
        Refitted?.Invoke();
    }

    /// <summary>Takes a new designed vertical field of view and fits it to the screen.</summary>
    public void UpdateFov(float fov)
    {
        initialFov = fov;
        horizontalFov = HorizontalFromVertical(fov, targetAspect);
        Apply();
    }

    /// <summary>The fitted vertical field of view for a designed one, without applying it.</summary>
    public float GetTargetFov(float MainFOVToNeed)
    {
        float horizontal = HorizontalFromVertical(MainFOVToNeed, targetAspect);
        return Fit(MainFOVToNeed, horizontal, ScreenAspect, widthOrHeight);
    }

    void Apply()
    {
        if (componentCamera is null) return;
        fittedWidth = Screen.Width;
        fittedHeight = Screen.Height;
        float aspect = ScreenAspect;
        float blend = Math.Clamp(widthOrHeight, 0f, 1f);
        if (componentCamera.Orthographic)
        {
            float size = initialSize * targetAspect / aspect;
            componentCamera.OrthographicSize = size + blend * (initialSize - size);
        }
        else
        {
            componentCamera.FieldOfView = Fit(initialFov, horizontalFov, aspect, widthOrHeight);
        }
    }

    static float ScreenAspect => Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;

    /// <summary>The vertical field of view that shows <paramref name="horizontal"/> degrees across, blended toward the designed vertical one.</summary>
    public static float Fit(float designedVertical, float horizontal, float aspect, float widthOrHeight)
    {
        float v = VerticalFromHorizontal(horizontal, aspect);
        return v + Math.Clamp(widthOrHeight, 0f, 1f) * (designedVertical - v);
    }

    public static float HorizontalFromVertical(float vertical, float aspect) =>
        2f * MathF.Atan(MathF.Tan(vertical * DegToRad / 2f) * aspect) * RadToDeg;

    public static float VerticalFromHorizontal(float horizontal, float aspect) =>
        2f * MathF.Atan(MathF.Tan(horizontal * DegToRad / 2f) / aspect) * RadToDeg;

    const float DegToRad = MathF.PI / 180f;
    const float RadToDeg = 180f / MathF.PI;
}
