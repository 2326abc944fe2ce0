namespace Crumbleworks.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, spread over the next step.</summary>
    Force,
    /// <summary>An acceleration, spread over the next step; mass does not matter.</summary>
    Acceleration,
    /// <summary>A momentum change, applied at once.</summary>
    Impulse,
    /// <summary>A velocity change, applied at once; mass does not matter.</summary>
    VelocityChange,
}
