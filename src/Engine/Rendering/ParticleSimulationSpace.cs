namespace Crumbleworks.Engine.Rendering;

/// <summary>Local particles move with their system's transform; world particles stay where they were emitted.</summary>
public enum ParticleSimulationSpace { Local, World }
