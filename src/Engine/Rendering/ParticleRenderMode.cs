namespace Crumbleworks.Engine.Rendering;

/// <summary>Particles drawn as camera-facing unlit squares, or as small tumbling lit cubes.</summary>
public enum ParticleRenderMode { Billboard, Cube }
