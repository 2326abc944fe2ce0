namespace Crumbleworks.Engine.Rendering;

/// <summary>
/// A directional light shines along its transform's forward; a point light shines from its position and
/// fades out at <see cref="Range"/>. The window lights with the brightest directional light and up to four
/// point lights.
/// </summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>Distance at which a point light's contribution reaches zero.</summary>
    public float Range { get; set; } = 10f;

    protected override void OnEnable() => RenderWorld.For(GameObject.host).Add(this);
    protected override void OnDisable() => RenderWorld.For(GameObject.host).Remove(this);
}
