/*
 * Checks how two materials settle on one friction value when their combine rules differ, and that
 * values out of range are refused when a material is built.
 */
using Crumbleworks.Engine.Physics;

namespace Crumbleworks.Engine.Tests.PhysicsSystem;

public class MaterialTests
{
    /// <summary>
    /// Row by row: (0.6 + 0.2) / 2 = 0.4; Minimum beats Average and gives 0; Maximum beats Minimum
    /// and gives 0.6; Multiply beats Minimum, so 0.5 * 0.4 = 0.2 and not 0.4.
    /// </summary>
    [Theory]
    [InlineData(0.6f, PhysicsMaterialCombine.Average, 0.2f, PhysicsMaterialCombine.Average, 0.4f)]
    [InlineData(0.6f, PhysicsMaterialCombine.Average, 0f, PhysicsMaterialCombine.Minimum, 0f)]
    [InlineData(0.6f, PhysicsMaterialCombine.Maximum, 0f, PhysicsMaterialCombine.Minimum, 0.6f)]
    [InlineData(0.5f, PhysicsMaterialCombine.Multiply, 0.4f, PhysicsMaterialCombine.Minimum, 0.2f)]
    public void TheHigherRuleOfTheTwoSidesDecides(float fa, PhysicsMaterialCombine ca, float fb, PhysicsMaterialCombine cb, float expected)
    {
        var a = new PhysicsMaterial { Friction = fa, FrictionCombine = ca };
        var b = new PhysicsMaterial { Friction = fb, FrictionCombine = cb };
        Assert.Equal(expected, PhysicsMaterial.CombineFriction(a, b), 0.0001f);
        // Swapped sides must give the same value, as a contact has no first or second material.
        Assert.Equal(expected, PhysicsMaterial.CombineFriction(b, a), 0.0001f);
    }

    [Fact]
    public void FrictionlessWinsAgainstTheDefault() =>
        Assert.Equal(0f, PhysicsMaterial.CombineFriction(PhysicsMaterial.Default, PhysicsMaterial.Frictionless));

    /// <summary>
    /// Each row has one bad value beside a valid 0, so it is clear which one was refused.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, 1.5f)]
    [InlineData(0f, -0.5f)]
    public void RejectsValuesTheSolverCannotUse(float friction, float restitution) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new PhysicsMaterial { Friction = friction, Restitution = restitution });
}
