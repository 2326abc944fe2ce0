/*
 * Lists two texture filtering choices; Point is the zero default.
 */
namespace Crumbleworks.Engine.Rendering;

public enum FilterMode { Point, Bilinear }
