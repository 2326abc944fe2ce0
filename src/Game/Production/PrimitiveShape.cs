namespace Crumbleworks.Game.Production;

/// <summary>The primitives the procedural production art is made of.</summary>
public enum PrimitiveShape
{
    Cube,
    Cylinder,
    Sphere,
}
