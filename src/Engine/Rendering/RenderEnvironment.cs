namespace Crumbleworks.Engine.Rendering;

/// <summary>One host's ambient light, fog and sky; read through <see cref="RenderSettings"/>.</summary>
public sealed class RenderEnvironment
{
    public Color AmbientLight { get; set; } = new(0.42f, 0.45f, 0.52f);
    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);
    public FogMode FogMode { get; set; } = FogMode.Linear;
    public float FogDensity { get; set; } = 0.01f;
    public float FogStartDistance { get; set; }
    public float FogEndDistance { get; set; } = 300f;

    /// <summary>The top of the sky that cameras clearing with <see cref="CameraClearFlags.Skybox"/> show.</summary>
    public Color SkyColor { get; set; } = new(0.45f, 0.62f, 0.86f);

    /// <summary>The bottom of that sky.</summary>
    public Color HorizonColor { get; set; } = new(0.78f, 0.85f, 0.93f);

    /// <summary>
    /// When set, the sky is drawn from this material: its colour at the top and its "_HorizonColor"
    /// (or a lighter colour) at the bottom.
    /// </summary>
    public Material? Skybox { get; set; }

    /// <summary>Kept for level settings that set it; the window has no baked shadows to tint.</summary>
    public Color SubtractiveShadowColor { get; set; } = new(0.42f, 0.48f, 0.63f);

    /// <summary>The sky's top and bottom colours as drawn this frame.</summary>
    public (Color Top, Color Bottom) SkyGradient()
    {
        if (Skybox is null) return (SkyColor, HorizonColor);
        Color top = Skybox.Color;
        Color bottom = Skybox.HasColor("_HorizonColor") ? Skybox.GetColor("_HorizonColor") : Color.Lerp(top, Color.White, 0.45f);
        return (top, bottom);
    }
}
