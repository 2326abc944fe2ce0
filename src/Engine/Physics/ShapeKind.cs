/*
 * Tells box shapes apart from sphere shapes in one byte.
 */
namespace Crumbleworks.Engine.Physics;

internal enum ShapeKind : byte { Box, Sphere }
