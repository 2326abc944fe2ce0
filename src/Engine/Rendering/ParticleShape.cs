namespace Crumbleworks.Engine.Rendering;

/// <summary>
/// Where particles start and which way they fly: a cone opening along the transform's forward from a disc,
/// or outwards from inside a sphere.
/// </summary>
public enum ParticleShape { Cone, Sphere }
