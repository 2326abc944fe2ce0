using System.Numerics;

namespace Crumbleworks.Engine.Rendering;

/// <summary>Makes game objects that draw a built-in shape.</summary>
public static class Primitives
{
    /// <summary>A new object with a <see cref="MeshFilter"/> holding the shape and a <see cref="MeshRenderer"/>.</summary>
    public static MeshRenderer Create(PrimitiveType type, string? name = null) => Create(type, name, Vector3.Zero, Vector3.One);

    public static MeshRenderer Create(PrimitiveType type, string? name, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(name ?? type.ToString());
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().Mesh = Mesh.Get(type);
        return go.AddComponent<MeshRenderer>();
    }
}
