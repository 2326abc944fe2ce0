using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Rendering;

namespace Crumbleworks.Game.Production;

/// <summary>
/// The procedural look of the production line: shared materials per colour and primitive parts sized in
/// world units. Parts carry no colliders; bodies get one collider on their root.
/// </summary>
public static class ProductionArt
{
    static readonly Dictionary<Color, Material> materials = new();
    static Texture2D? beltTexture;

    /// <summary>One shared material per colour (never changed through a part).</summary>
    public static Material Shared(Color color)
    {
        lock (materials)
        {
            if (!materials.TryGetValue(color, out Material? m))
            {
                m = new Material(color) { Name = "Art " + color.ToHex() };
                materials.Add(color, m);
            }
            return m;
        }
    }

    /// <summary>A child object drawing <paramref name="shape"/> at <paramref name="size"/> (a cylinder's size is diameter, height, diameter).</summary>
    public static GameObject Part(Transform parent, string name, PrimitiveShape shape, Vector3 position, Vector3 size, Vector3 euler, Material material)
    {
        var go = new GameObject(name);
        Transform t = go.Transform;
        t.SetParent(parent, worldPositionStays: false);
        t.LocalPosition = position;
        t.LocalEulerAngles = euler;
        t.LocalScale = shape == PrimitiveShape.Cylinder ? new Vector3(size.X, size.Y * 0.5f, size.Z) : size;
        go.AddComponent<MeshFilter>().Mesh = MeshOf(shape);
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    public static GameObject Part(Transform parent, string name, PrimitiveShape shape, Vector3 position, Vector3 size, Color color) =>
        Part(parent, name, shape, position, size, Vector3.Zero, Shared(color));

    /// <summary>An empty child, for pivots and groups.</summary>
    public static Transform Empty(Transform parent, string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalPosition = position;
        return go.Transform;
    }

    public static Mesh MeshOf(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Cylinder => Mesh.Cylinder,
        PrimitiveShape.Sphere => Mesh.Sphere,
        _ => Mesh.Box,
    };

    /// <summary>Light cleats on a darker band, tinted by the level colour; scrolling it makes the belt run.</summary>
    public static Texture2D BeltTexture
    {
        get
        {
            if (beltTexture is not null) return beltTexture;
            const int w = 16, h = 64;
            var tex = new Texture2D(w, h) { Name = "belt", WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Bilinear };
            Span<byte> px = tex.RawData;
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    bool cleat = (y % 16) < 3;
                    bool edge = x == 0 || x == w - 1;
                    byte v = cleat ? (byte)235 : edge ? (byte)90 : (byte)150;
                    int i = (y * w + x) * 4;
                    px[i] = px[i + 1] = px[i + 2] = v;
                    px[i + 3] = 255;
                }
            }
            tex.Apply();
            return beltTexture = tex;
        }
    }
}
