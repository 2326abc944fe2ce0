namespace Crumbleworks.Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? filter;

    /// <summary>The mesh drawn, or null when the object has no mesh filter (or it holds no mesh).</summary>
    public Mesh? Mesh
    {
        get
        {
            if (filter is null || filter.destroyed || filter.owner != owner) filter = owner?.GetComponent<MeshFilter>();
            return filter?.Mesh;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            Mesh? mesh = Mesh;
            var local = mesh?.Bounds ?? default;
            return local.Transformed(Transform.LocalToWorldMatrix);
        }
    }
}
