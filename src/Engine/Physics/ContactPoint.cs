using System.Numerics;

namespace Crumbleworks.Engine.Physics;

/// <summary>One point of a contact. <see cref="Normal"/> points from the other collider towards this one.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);
