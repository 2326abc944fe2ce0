namespace Crumbleworks.Engine.Rendering;

/// <summary>What a camera clears before drawing: the sky gradient, a solid colour, only depth, or nothing.</summary>
public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }
