/*
 * Names the built-in shapes; Primitives.Create looks up the mesh by this value and falls back on
 * its name for the object.
 */
namespace Crumbleworks.Engine.Rendering;

public enum PrimitiveType { Cube, Cylinder, Sphere, Plane, Quad }
