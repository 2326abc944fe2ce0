namespace Crumbleworks.Engine.Physics;

/// <summary>
/// Surface of a collider: friction and bounce. Shared between colliders; a change applies to contacts
/// that begin after it. A belt that moves boxes by setting their velocity wants
/// <see cref="Frictionless"/>, so contact friction cannot hold them back.
/// </summary>
public sealed class PhysicsMaterial
{
    float friction = 0.6f;
    float restitution;

    public PhysicsMaterial(string name = "Material") => Name = name;

    /// <summary>The material of colliders that have none of their own.</summary>
    public static PhysicsMaterial Default { get; } = new("Default");

    /// <summary>Zero friction whatever the other side is (minimum combine).</summary>
    public static PhysicsMaterial Frictionless { get; } = new("Frictionless") { Friction = 0f, FrictionCombine = PhysicsMaterialCombine.Minimum };

    public string Name { get; set; }

    /// <summary>Coulomb friction coefficient, 0 or more.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "Friction must be a finite number of 0 or more.");
            friction = value;
        }
    }

    /// <summary>Bounciness from 0 (none) to 1 (fully elastic).</summary>
    public float Restitution
    {
        get => restitution;
        set
        {
            if (!(value >= 0f && value <= 1f)) throw new ArgumentOutOfRangeException(nameof(value), "Restitution runs from 0 to 1.");
            restitution = value;
        }
    }

    public PhysicsMaterialCombine FrictionCombine { get; set; } = PhysicsMaterialCombine.Average;
    public PhysicsMaterialCombine BounceCombine { get; set; } = PhysicsMaterialCombine.Average;

    internal static float CombineFriction(PhysicsMaterial a, PhysicsMaterial b) =>
        Combine(a.friction, b.friction, (PhysicsMaterialCombine)Math.Max((int)a.FrictionCombine, (int)b.FrictionCombine));

    internal static float CombineRestitution(PhysicsMaterial a, PhysicsMaterial b) =>
        Math.Clamp(Combine(a.restitution, b.restitution, (PhysicsMaterialCombine)Math.Max((int)a.BounceCombine, (int)b.BounceCombine)), 0f, 1f);

    static float Combine(float x, float y, PhysicsMaterialCombine rule) => rule switch
    {
        PhysicsMaterialCombine.Minimum => MathF.Min(x, y),
        PhysicsMaterialCombine.Multiply => x * y,
        PhysicsMaterialCombine.Maximum => MathF.Max(x, y),
        _ => (x + y) * 0.5f,
    };

    public override string ToString() => Name;
}
