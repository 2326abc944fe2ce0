namespace Crumbleworks.Engine.Rendering;

/// <summary>Drawn in this order: solid surfaces, then blended ones back to front, then billboard particles.</summary>
public enum DrawPass { Opaque, Transparent, Particles }
