/*
 * Picks which handler callback Deliver runs for a queued event.
 */
namespace Crumbleworks.Engine.Physics;

internal enum PhysicsEventKind : byte { CollisionEnter, CollisionExit, TriggerEnter, TriggerExit }
