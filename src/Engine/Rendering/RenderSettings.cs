/*
 * Forwards each property to the environment of the host that is current at the moment of the call.
 * It stores nothing itself, so values set under one host are not seen under another. A host's
 * environment is created with its RenderWorld on first use and starts from the defaults in
 * RenderEnvironment.
 */
namespace Crumbleworks.Engine.Rendering;

/// <summary>Static access to the current host's <see cref="RenderEnvironment"/>.</summary>
public static class RenderSettings
{
    /// <summary>
    /// Looked up again on each access; caching it in a static field would tie the settings to one
    /// host.
    /// </summary>
    static RenderEnvironment Env => RenderWorld.RequireCurrent().Environment;

    public static Color AmbientLight { get => Env.AmbientLight; set => Env.AmbientLight = value; }
    public static bool Fog { get => Env.Fog; set => Env.Fog = value; }
    public static Color FogColor { get => Env.FogColor; set => Env.FogColor = value; }
    public static FogMode FogMode { get => Env.FogMode; set => Env.FogMode = value; }
    public static float FogDensity { get => Env.FogDensity; set => Env.FogDensity = value; }
    public static float FogStartDistance { get => Env.FogStartDistance; set => Env.FogStartDistance = value; }
    public static float FogEndDistance { get => Env.FogEndDistance; set => Env.FogEndDistance = value; }
    public static Color SkyColor { get => Env.SkyColor; set => Env.SkyColor = value; }
    public static Color HorizonColor { get => Env.HorizonColor; set => Env.HorizonColor = value; }
    public static Material? Skybox { get => Env.Skybox; set => Env.Skybox = value; }
    public static Color SubtractiveShadowColor { get => Env.SubtractiveShadowColor; set => Env.SubtractiveShadowColor = value; }
}
