namespace Crumbleworks.Engine.Rendering;

/// <summary>
/// Instances of one mesh with one texture, drawn with one call. Billboard particle batches without a
/// texture are drawn with the window's soft dot.
/// </summary>
public readonly record struct DrawBatch(Mesh Mesh, Texture2D? Texture, int FirstInstance, int InstanceCount, DrawPass Pass);
