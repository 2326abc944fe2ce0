using System.Numerics;
using Crumbleworks.Engine.Rendering;

namespace Crumbleworks.Game.Production;

/// <summary>A kind of whole object: its model, collider, crash variants and the colour of its scrap.</summary>
public sealed class WholeObjectKind
{
    public string Name = "";
    public List<WholeObjectPart> Parts = new();

    /// <summary>Models including the intact one.</summary>
    public int Variants = 4;

    /// <summary>A box collider of this size, unless <see cref="SphereRadius"/> is above zero.</summary>
    public Vector3 BoxSize = new(0.5f);
    public float SphereRadius;
    public Color Scrap = Color.Gray;
}
