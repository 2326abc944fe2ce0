using System.Numerics;
using Crumbleworks.Engine.Rendering;

namespace Crumbleworks.Game.Production;

/// <summary>One primitive of a whole object's model.</summary>
public readonly record struct WholeObjectPart(PrimitiveShape Shape, Vector3 Position, Vector3 Size, Vector3 Rotation, Color Colour);
