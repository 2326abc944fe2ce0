/*
 * Kind given to CreateBody; a collider without a rigidbody uses Static.
 */
namespace Crumbleworks.Engine.Physics;

internal enum BodyKind : byte { Static, Kinematic, Dynamic }
