namespace Crumbleworks.Engine.Physics;

/// <summary>
/// How two materials' values meet at a contact. When the two sides ask for different rules, the later
/// one in this list wins.
/// </summary>
public enum PhysicsMaterialCombine
{
    Average,
    Minimum,
    Multiply,
    Maximum,
}
